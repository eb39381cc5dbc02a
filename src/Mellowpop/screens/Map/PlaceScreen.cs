using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>The screen shown while a building is placed; it has no behaviour of its own.</summary>
public class PlaceScreen : ScreenBase { }
