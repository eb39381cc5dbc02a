/*
 * Tells the toggle's two views apart; the zero default is AR, so ARScreen sets MAP3D explicitly.
 */
namespace Mellowpop.Screens;

public enum EUIMode { AR = 0, MAP3D = 1 }
