using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// The section tutorials: one chapter of swipeable pages per section of the navigation bar,
/// opened with <see cref="Show"/> followed by <see cref="Setup"/>. Chapters: 0 gallery, 1 city,
/// 2 new code, 3 exchange, 4 mini-game.
/// </summary>
public class NewTutorialScreen : BasePopUp
{
    public const int Gallery = 0, City = 1, NewCode = 2, Exchange = 3, MiniGame = 4;

    /// <summary>The pager of the open chapter.</summary>
    public ScrollSnap? scrollSnap;
    public TutorialChapter[] tutorialChapters = [];
    public Text? instructions;
    public Image? icon;
    public Image[] pointImages = [];
    public TutorialChapter? currentChapter;
    public Button? close_btn;

    Action<int>? pageChanged;

    protected override void Start()
    {
        close_btn?.onClick.AddListener(() =>
        {
            TutorialMap.Release();
            Hide();
        });
    }

    public override void Show(string? msg = null)
    {
        base.Show(msg);
        TutorialMap.Freeze();
    }

    /// <summary>Opens chapter <paramref name="index"/> at its first page.</summary>
    public virtual void Setup(int index)
    {
        if ((uint)index >= (uint)tutorialChapters.Length || tutorialChapters[index] == null)
        {
            Log.Error($"No tutorial chapter {index}");
            return;
        }
        for (int i = 0; i < tutorialChapters.Length; i++)
            tutorialChapters[i]?.screen?.SetActive(i == index);
        var chapter = currentChapter = tutorialChapters[index];
        // Switching chapters while open: the pager left behind keeps no handler.
        if (pageChanged != null) scrollSnap?.onPanelChanged.RemoveListener(pageChanged);
        scrollSnap = chapter.screen?.GetComponentInChildren<ScrollSnap>(true);
        if (chapter.text && chapter.points.Length > 0) chapter.text!.text = chapter.points[0].text;
        if (scrollSnap == null) return;
        scrollSnap.Setup(true);
        scrollSnap.onPanelChanged.AddListener(pageChanged ??= OnPageChanged);
        if (instructions && (uint)scrollSnap.CurrentPage < (uint)chapter.points.Length)
            instructions!.text = chapter.points[scrollSnap.CurrentPage].text.Replace("  ", "");
    }

    void OnPageChanged(int _)
    {
        var chapter = currentChapter;
        if (chapter?.text == null || scrollSnap == null) return;
        if ((uint)scrollSnap.TargetPage < (uint)chapter.points.Length)
            chapter.text.text = chapter.points[scrollSnap.TargetPage].text;
    }

    public override void OnHide()
    {
        base.OnHide();
        // Each Setup adds its handler again.
        scrollSnap?.onPanelChanged.RemoveAllListeners();
    }

    protected override void Update()
    {
        if (InputField.AnyFocused || scrollSnap == null) return;
        if (Input.GetKeyDown(KeyCode.RightArrow)) scrollSnap.NextPage();
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) scrollSnap.PreviousPage();
        else if (Input.GetKeyDown(KeyCode.N) && App.core.developerKeys) Setup(0);
    }
}
