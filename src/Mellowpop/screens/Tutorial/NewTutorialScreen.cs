using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// The section tutorials: one chapter of swipeable pages per section of the navigation bar,
/// opened with <see cref="BasePopUp.Show"/> followed by <see cref="Setup"/>.
/// </summary>
public class NewTutorialScreen : BasePopUp
{
    /// <summary>Opens chapter <paramref name="index"/> at its first page.</summary>
    public virtual void Setup(int index) { }
}
