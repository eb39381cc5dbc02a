using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Quorvel;

namespace MiniGame;

/// <summary>
/// The chosen character at the bottom of the game. While the touch area is held it jumps to the
/// pointer's x; the arrow keys and A/D move it at a fixed speed. Either way its whole width stays
/// on the canvas. Its contacts become game events; it never calls the controller.
/// </summary>
public sealed class Player : Component, ITriggerHandler2D
{
    /// <summary>Key movement: canvas widths per second.</summary>
    public const float KeySpeed = 0.9f;

    public bool IsIdle = true;
    /// <summary>The game's camera; the game draws on an overlay canvas, where screen and world coincide.</summary>
    public Camera? gameCamera;
    /// <summary>The game's canvas rectangle, whose width bounds the player.</summary>
    public RectTransform? canvas;
    public CharacterType PlayerType;
    public Collider2D? hitArea;
    public PointerEventDispatcher? pointerEventDispatcher;
    public bool isActive;
    /// <summary>The drawn part, squashed on a catch without touching the hit area.</summary>
    public RectTransform? body;
    RectTransform? rect;
    readonly Vector3[] corners = new Vector3[4];
    int squashId;

    public RectTransform GetRectTransform() => rect ??= (RectTransform)transform;

    protected override void Start()
    {
        GetRectTransform();
        if (pointerEventDispatcher == null) return;
        pointerEventDispatcher.onPointerDown.AddListener(OnPointerDown);
        pointerEventDispatcher.onPointerUp.AddListener(OnPointerUp);
    }

    protected override void OnDestroy()
    {
        if (pointerEventDispatcher == null) return;
        pointerEventDispatcher.onPointerDown.RemoveListener(OnPointerDown);
        pointerEventDispatcher.onPointerUp.RemoveListener(OnPointerUp);
    }

    void OnPointerDown(PointerEventData _) => isActive = true;

    void OnPointerUp(PointerEventData _)
    {
        isActive = false;
        Log.Debug("On Pointer UP");
    }

    protected override void LateUpdate()
    {
        if (IsIdle || canvas == null) return;
        if (isActive)
        {
            var p = Input.mousePosition;
            var world = gameCamera != null && gameCamera.targetTexture != null
                ? gameCamera.ScreenToWorldPoint(new Vector3(p, 0))
                : new Vector3(p, 0);
            MoveTo(world.X);
            return;
        }
        int dir = (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) ? 1 : 0)
            - (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) ? 1 : 0);
        if (dir == 0) return;
        canvas.GetWorldCorners(corners);
        float width = corners[3].X - corners[0].X;
        MoveTo(transform.position.X + dir * KeySpeed * width * Time.deltaTime);
    }

    /// <summary>Puts the player at world x, clamped so its whole width stays on the canvas.</summary>
    public void MoveTo(float x)
    {
        if (canvas == null) return;
        canvas.GetWorldCorners(corners);
        float left = corners[0].X, right = corners[3].X;
        GetRectTransform().GetWorldCorners(corners);
        float half = (corners[3].X - corners[0].X) * 0.5f;
        // Half the player's width in from each edge; a canvas narrower than the player centres it.
        float lo = left + half, hi = right - half;
        x = lo <= hi ? Math.Clamp(x, lo, hi) : (left + right) * 0.5f;
        var at = transform.position;
        transform.position = new Vector3(x, at.Y, at.Z);
    }

    /// <summary>A short squash and spring back of the drawn part.</summary>
    public void Squash()
    {
        if (body == null) return;
        if (squashId != 0) Tween.Cancel(squashId);
        body.localScale = new Vector3(1.18f, 0.82f, 1);
        squashId = Tween.Scale(body, Vector3.One, 0.28f).SetEase(Ease.OutElastic).id;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var target = other.sceneObject;
        if (target.GetComponent<Candy>() != null) GameEvent.Dispatch(GameEvent.HIT_CANDY, target);
        else if (target.GetComponent<Reward>() != null) GameEvent.Dispatch(GameEvent.HIT_REWARD, target);
        else GameEvent.Dispatch(GameEvent.HIT_ICECREAM, target);
    }
}
