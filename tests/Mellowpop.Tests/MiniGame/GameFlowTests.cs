/*
 * Drives whole sessions of the game through clicks, keys and stepped time, and checks the
 * dialogues, screens, pause state and music that result. A test enters with OpenGame, which stops
 * at the character choice, or with Play, which goes on into a running game; both fill the shared
 * game field that later lines read. After a click the host is stepped, since dialogues slide in
 * and out over time and a check made too early sees the one before. Contacts are mostly dispatched
 * as events, while the last test lets items really fall.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using MiniGame;
using Quorvel;

namespace Mellowpop.Tests.MiniGame;

/// <summary>The game as a player goes through it: choice, play with mouse and keys, pause, game over, share, exit.</summary>
public sealed class GameFlowTests : MiniGameFixture
{
    /// <summary>
    /// The empty row shows that the boy is selected without a click, and the last row that a later
    /// pick replaces the earlier one.
    /// </summary>
    public static TheoryData<string, CharacterType[], CharacterType> Choices => new()
    {
        { "untouched", [], CharacterType.BOY },
        { "girl", [CharacterType.GIRL], CharacterType.GIRL },
        { "girl then boy", [CharacterType.GIRL, CharacterType.BOY], CharacterType.BOY },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_game_starts_with_the_chosen_character_while_the_choice_slides_out(string _, CharacterType[] picks, CharacterType expected)
    {
        OpenGame();
        Assert.True(app.miniGameAmbientAudioSource!.isPlaying);
        var choice = game.selectCharacterDialogue!;
        Assert.Same(choice.sceneObject, Shown);
        foreach (var pick in picks) Click(pick == CharacterType.BOY ? choice.boy! : choice.girl!);
        // Comparing both flags as a pair also catches a choice that leaves both characters
        // selected or neither.
        Assert.Equal((expected == CharacterType.BOY, expected == CharacterType.GIRL), (choice.boy!.IsSelected, choice.girl!.IsSelected));
        Click(choice.continueButton!);
        Assert.False(game.isPaused);
        // The game already runs while the dialogue still exists; after the 0.7 second slide the
        // same reference converts to false, because the dialogue is gone.
        Assert.True(choice);
        Assert.Equal(expected, game.player!.PlayerType);
        Assert.Equal(1, Count("Create Player"));
        host.StepSeconds(0.7f);
        Assert.False(choice);
        Assert.Null(Shown);
        Assert.False(app.ambientAudioSource!.isPlaying);
    }

    [Fact]
    public void Pausing_twice_queues_the_second_question_which_pauses_again_when_it_comes_up()
    {
        Play();
        Click(game.pauseButton!);
        // The pause holds from the click itself, before the question has had time to slide in.
        Assert.True(game.isPaused);
        Assert.True(game.player!.IsIdle);
        host.StepSeconds(0.7f);
        var first = ShownDialogue<ExitGameDialogue>();
        // Back asks for a second pause while the first question is up. The manager counts both,
        // but the first stays on screen until it is answered.
        bar.Back();
        Assert.Equal(2, Dialogues.Count);
        Assert.Same(first.sceneObject, Shown);

        Click(first.continueButton!);
        // Longer than the other waits, because the first question has to leave and the second has
        // to arrive.
        host.StepSeconds(1.2f);
        var second = ShownDialogue<ExitGameDialogue>();
        Assert.NotSame(first, second);
        // Continuing from the first question alone does not leave the game running: the second
        // pauses it again and needs its own answer.
        Assert.True(game.isPaused);
        Click(second.continueButton!);
        host.StepSeconds(0.7f);
        Assert.False(game.isPaused);
        Assert.Null(Shown);
    }

    [Fact]
    public void Leaving_withdraws_a_pause_question_still_in_line_so_nothing_of_the_game_comes_up_at_home()
    {
        Play();
        Click(game.pauseButton!);
        host.StepSeconds(0.7f);
        var first = ShownDialogue<ExitGameDialogue>();
        bar.Back();
        // Entry 0 is the question on screen and entry 1 the one behind it. It is taken now because
        // the list is empty after the exit, and its end is then checked through this reference.
        var waiting = Dialogues.Dialogues[1]!;
        Click(first.exitButton!);
        host.StepSeconds(1.5f);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.Equal(0, Dialogues.Count);
        Assert.Null(Shown);
        Assert.False(waiting);
        Assert.True(game.isPaused);
    }

    [Fact]
    public void Back_on_the_summary_leaves_the_game_as_escape_does()
    {
        Play();
        // Three candies use up the three lives, and the contacts are dispatched directly, so
        // nothing has to fall first.
        for (int i = 0; i < 3; i++) Touch(game.SpawnCandy()!);
        host.StepSeconds(1);
        ShownDialogue<GameOverDialogue>();
        // The game's own section key: the bar's back while in the game.
        Key(KeyCode.Alpha5);
        host.StepSeconds(1.5f);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.Equal(0, Dialogues.Count);
        Assert.True(game.isPaused);
        Assert.False(app.miniGameAmbientAudioSource!.isPlaying);
    }

    [Fact]
    public void Back_outside_the_game_does_nothing_and_the_exit_button_goes_home_with_the_map_music()
    {
        // The game field is still null here, so the absence of a pause is read from the log lines
        // instead of from the controller.
        bar.Back();
        Assert.DoesNotContain("PauseGame", Lines());

        Play();
        // This item stays uncaught and the two catches below make 20 points, so the later checks
        // prove that leaving clears both the field and the score.
        var item = game.SpawnIceCream()!;
        CatchIceCreams(2);
        Key(KeyCode.Escape);
        host.StepSeconds(0.7f);
        Click(ShownDialogue<ExitGameDialogue>().exitButton!);
        // Right after the click the state is still the game's; it changes to home during the
        // second that follows.
        Assert.Equal(EScreenStates.MINIGAME, app.screenStates);
        host.StepSeconds(1);
        Assert.Equal(EScreenStates.HOME, app.screenStates);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.True(bar.isTopMenuVisible && bar.isBottomMenuVisible);
        Assert.True(game.isPaused);
        Assert.Equal(0, game.score);
        Assert.False(item.sceneObject.activeSelf);
        Assert.True(app.ambientAudioSource!.isPlaying);
        Assert.False(app.miniGameAmbientAudioSource!.isPlaying);

        // The game has logged pauses by now, so the check compares with this count rather than
        // with zero.
        int pauses = Count("PauseGame");
        bar.Back();
        host.StepSeconds(0.7f);
        Assert.Equal(pauses, Count("PauseGame"));
        Assert.Null(Shown);

        // Back again: the choice once more, and Escape there leaves at once.
        OpenGame();
        Key(KeyCode.Escape);
        host.StepSeconds(1);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.Null(Shown);
    }

    [Fact]
    public void Share_writes_a_real_png_and_shows_it_over_the_summary_as_often_as_asked()
    {
        Play();
        CatchIceCreams(4);
        for (int i = 0; i < 3; i++) Touch(game.SpawnCandy()!);
        host.StepSeconds(1);
        var over = ShownDialogue<GameOverDialogue>();
        var shared = new List<string>();
        // The event hands over the path of the written picture, one entry per share.
        game.scoreShared += shared.Add;
        var panel = app.sharePanel!;
        var layers = panel.transform.parent!;
        var path = Path.Combine(dataDir, "minigame_screenshot.png");
        // The second round shows that closing the panel puts everything back so that sharing works
        // again from the same summary.
        for (int round = 1; round <= 2; round++)
        {
            Click(over.shareButton!);
            Assert.Equal(round, shared.Count);
            Assert.Equal(path, shared[^1]);
            // A PNG file opens with these eight bytes, so an empty file or another format fails
            // here.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, File.ReadAllBytes(path)[..8]);
            Assert.True(panel.isShown);
            // Four ice creams at 10 points each give the 40 in the text.
            Assert.Equal((path, "Mellowpop", "Moj rezultat u Mellowpop igri: 40 poena!"), (panel.current!.filePath, panel.current.subject, panel.current.text));
            // Later siblings are drawn over earlier ones, so the panel's layer must come after the
            // pop-ups while it is open and before them once it has closed.
            Assert.True(layers.GetSiblingIndex() > Dialogues.transform.GetSiblingIndex());
            // Escape closes the panel first; the summary stays, over the pop-ups again.
            Key(KeyCode.Escape);
            host.StepSeconds(1);
            Assert.False(panel.isShown);
            Assert.Same(over.sceneObject, Shown);
            Assert.True(layers.GetSiblingIndex() < Dialogues.transform.GetSiblingIndex());
            Assert.True(game.isPaused);
        }
        // With the panel closed, the same key now reaches the summary and leaves the game.
        Key(KeyCode.Escape);
        host.StepSeconds(1);
        Assert.Equal("HomeScreen", CurrentScreen);
    }

    [Fact]
    public void The_shared_score_picture_opens_the_share_sheet_with_the_file()
    {
        var requests = new List<ShareRequest>();
        // The event is static and outlives the test, so the finally block takes the handler off
        // again even when an assertion fails.
        NativeShare.Shared += requests.Add;
        try
        {
            Play();
            CatchIceCreams(2);
            for (int i = 0; i < 3; i++) Touch(game.SpawnCandy()!);
            host.StepSeconds(1);
            // The line that goes out with the picture is in the language shown.
            Assert.True(AppLanguage.Set(AppLanguage.English));
            Click(ShownDialogue<GameOverDialogue>().shareButton!);
            host.StepSeconds(0.5f);
            var request = Assert.Single(requests);
            Assert.Equal(Path.Combine(dataDir, "minigame_screenshot.png"), request.filePath);
            Assert.Equal(("Mellowpop", "My score in the Mellowpop game: 20 points!"), (request.subject, request.text));
            Assert.True(app.sharePanel!.isShown);
        }
        finally { NativeShare.Shared -= requests.Add; }
    }

    /// <summary>
    /// Corner 0 is at the left end of the rectangle and corner 3 at the right, as in the canvas
    /// width computed below.
    /// </summary>
    float PlayerLeft => game.player!.GetRectTransform().GetWorldCorners()[0].X;
    float PlayerRight => game.player!.GetRectTransform().GetWorldCorners()[3].X;

    [Fact]
    public void The_player_follows_the_held_mouse_and_the_keys_and_keeps_its_whole_width_on_the_canvas()
    {
        Play();
        var canvas = game.canvas!.GetWorldCorners();
        float width = canvas[3].X - canvas[0].X;
        float y = canvas[0].Y + (canvas[1].Y - canvas[0].Y) * 0.5f;

        // Moving without a pressed button must leave the player in the middle; the same position
        // counts once the button is down.
        input.MoveTo(canvas[0].X + 200, y);
        host.Step();
        Assert.Equal(0, game.player!.transform.localPosition.X, 1);
        input.Press();
        host.Step();
        Assert.Equal(canvas[0].X + 200, game.player.transform.position.X, 1);
        // The pointer goes 80 units past the edge, yet the player stops with its left side on the
        // edge rather than its centre.
        input.MoveTo(canvas[0].X - 80, y);
        host.Step();
        Assert.Equal(canvas[0].X, PlayerLeft, 1);
        input.MoveTo(canvas[3].X + 80, y);
        host.Step();
        Assert.Equal(canvas[3].X, PlayerRight, 1);
        input.Release();
        host.Step();
        input.MoveTo(canvas[0].X + 200, y);
        host.Step();
        Assert.Equal(canvas[3].X, PlayerRight, 1);
        Assert.Contains("On Pointer UP", Lines());

        // Keys: a fixed speed, the same edges.
        float at = game.player.transform.position.X;
        input.KeyDown(KeyCode.LeftArrow);
        host.StepSeconds(0.25f);
        input.KeyUp(KeyCode.LeftArrow);
        host.Step();
        // KeySpeed is a share of the canvas width per second, so a quarter of a second covers a
        // quarter of it. The tolerance of 2% of the width leaves room for time advancing in whole
        // frames.
        Assert.Equal(at - Player.KeySpeed * width * 0.25f, game.player.transform.position.X, width * 0.02f);
        input.KeyDown(KeyCode.A);
        host.StepSeconds(3);
        input.KeyUp(KeyCode.A);
        Assert.Equal(canvas[0].X, PlayerLeft, 1);
        input.KeyDown(KeyCode.D);
        host.StepSeconds(3);
        input.KeyUp(KeyCode.D);
        Assert.Equal(canvas[3].X, PlayerRight, 1);

        // Paused, it stays put.
        game.PauseGame(true);
        input.KeyDown(KeyCode.LeftArrow);
        host.StepSeconds(0.5f);
        input.KeyUp(KeyCode.LeftArrow);
        Assert.Equal(canvas[3].X, PlayerRight, 1);
    }

    [Fact]
    public void A_falling_treat_that_meets_the_player_is_caught_and_one_that_misses_goes_back_to_its_pool()
    {
        Play();
        var player = game.player!.transform.position;
        var caught = game.SpawnIceCream()!;
        caught.transform.position = player + new Vector3(0, 250, 0);
        var missed = game.SpawnCandy()!;
        var canvas = game.canvas!.GetWorldCorners();
        // Shifts the candy 200 units towards the side with more room: right if the player stands
        // left of the middle, otherwise left. It so stays on the canvas but clear of the player.
        missed.transform.position = new Vector3(player.X + (player.X < (canvas[0].X + canvas[3].X) / 2 ? 200 : -200), player.Y + 100, 0);
        host.StepSeconds(4);
        Assert.Equal(10, game.score);
        // The missed candy costs no life; only contact with the player does.
        Assert.Equal(3, game.lives);
        Assert.False(caught.sceneObject.activeSelf);
        Assert.False(missed.sceneObject.activeSelf);
        Assert.Empty(game.activeConsumables);
        // Both went back: the next of each kind comes from the buffer, not a new build.
        Assert.Contains(caught.sceneObject, Enumerable.Range(0, 3).Select(_ => game.SpawnIceCream()!.sceneObject));
    }
}
