using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>The first-run tutorial: a chain of step pop-ups shown once per phone.</summary>
public class TutorialPopUp : BasePopUp
{
}
