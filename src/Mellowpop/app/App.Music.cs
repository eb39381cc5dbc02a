using Mellowpop.Engine;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>The loops under the map and under the mini-game; the game switches between them.</summary>
    public AudioSource? ambientAudioSource, miniGameAmbientAudioSource;
}
