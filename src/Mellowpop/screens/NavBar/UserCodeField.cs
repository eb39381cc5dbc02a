using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

/// <summary>
/// The user code in the option panel: it is the login credential, so it shows as dots until
/// "show" is pressed; editing it still switches user.
/// </summary>
public sealed class UserCodeField : Component
{
    public InputField? field;
    public Button? toggle;
    public Text? toggleLabel;
    public bool revealed;

    public const string ShowText = "PRIKAŽI", HideText = "SAKRIJ";

    protected override void Start()
    {
        toggle?.onClick.AddListener(() => SetRevealed(!revealed));
        SetRevealed(false);
    }

    public void SetRevealed(bool on)
    {
        revealed = on;
        if (field != null)
        {
            field.contentType = on ? InputField.ContentType.Standard : InputField.ContentType.Password;
            field.ForceLabelUpdate();
        }
        if (toggleLabel != null) toggleLabel.text = on ? HideText : ShowText;
    }
}
