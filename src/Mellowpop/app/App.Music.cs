using Mellowpop.Engine;
using Quorvel;

namespace Mellowpop;

public sealed partial class App
{
    /// <summary>The town's music loop; the mini-game's replaces it while the game is on.</summary>
    public AudioSource? ambientAudioSource;
    public AudioSource? miniGameAmbientAudioSource;

    /// <summary>Stops one loop and starts the other (when it is not already playing).</summary>
    public void SwitchMusic(AudioSource? from, AudioSource? to)
    {
        if (from != null && from != to && from.isPlaying) from.Stop();
        if (to != null && !to.isPlaying) to.Play();
    }

    /// <summary>The town's loop, started after every login.</summary>
    public void StartAmbientSound() => SwitchMusic(screenStates == EScreenStates.MINIGAME ? ambientAudioSource : miniGameAmbientAudioSource,
        screenStates == EScreenStates.MINIGAME ? miniGameAmbientAudioSource : ambientAudioSource);

    bool musicFollowsState;

    /// <summary>The mini-game's loop plays while the screen state is the mini-game, the town's otherwise.</summary>
    public void FollowScreenStateWithMusic()
    {
        if (musicFollowsState) return;
        musicFollowsState = true;
        EventDispatcher.AddEventListener<AppStateEvent, App>(AppStateEvent.ON_STATE_CHANGE, OnStateForMusic);
    }

    void OnStateForMusic(AppStateEvent e)
    {
        // Before the first login nothing plays yet; the login starts the loop.
        if (!firstInit || IsDestroyed) return;
        if (e.CurrentState == EScreenStates.MINIGAME) SwitchMusic(ambientAudioSource, miniGameAmbientAudioSource);
        else if (e.PrevState == EScreenStates.MINIGAME) SwitchMusic(miniGameAmbientAudioSource, ambientAudioSource);
    }
}
