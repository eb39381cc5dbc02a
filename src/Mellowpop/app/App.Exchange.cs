using Mellowpop.Screens;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>The desktop share sheet's panel.</summary>
    public SharePanel? sharePanel;
}
