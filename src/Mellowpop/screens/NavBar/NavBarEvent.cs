using Quorvel;

namespace Mellowpop.Screens;

/// <summary>Raised when the user goes back from a section; carries no data.</summary>
public sealed class NavBarEvent : Event<NavBarScreen>
{
    public const string ON_BACK = "NavBar back";

    public NavBarEvent(NavBarScreen target) : base(ON_BACK, target) { }
}
