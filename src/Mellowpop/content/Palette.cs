using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// The app's look: one palette around its red and blue, the corner radii of its rounded panels
/// and its type sizes (in UI units of the 1080-wide layout).
/// </summary>
public static class Palette
{
    // The brand pair; the ribbon and every highlight use these two.
    public static readonly Color Red = Color.FromHex("#E8323C");
    public static readonly Color Blue = Color.FromHex("#1F6FE0");

    public static readonly Color RedDeep = Color.FromHex("#B31D2B");
    public static readonly Color BlueDeep = Color.FromHex("#123F8C");
    public static readonly Color BlueNight = Color.FromHex("#0B2457");
    public static readonly Color BlueSoft = Color.FromHex("#DCE8FB");
    public static readonly Color RedSoft = Color.FromHex("#FDE3E4");

    public static readonly Color Cream = Color.FromHex("#FFF7EE");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Ink = Color.FromHex("#1C2140");
    public static readonly Color InkSoft = Color.FromHex("#5B6185");
    public static readonly Color Sun = Color.FromHex("#FFC83D");
    public static readonly Color Track = Color.FromHex("#FFFFFF").WithAlpha(0.22f);
    public static readonly Color Shadow = Color.FromHex("#0B1230").WithAlpha(0.28f);
    public static readonly Color Dim = Color.FromHex("#0B1230");

    public const float RadiusLarge = 56;
    public const float RadiusMedium = 36;
    public const float RadiusPill = 64;

    public const int TitleSize = 84;
    public const int HeadingSize = 60;
    public const int BodySize = 44;
    public const int SmallSize = 34;
}
