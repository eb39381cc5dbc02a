/*
 * Checks when a group of map slots counts as complete and which notice the map then shows. Map
 * builds groups and slots by hand, and Fill marks a group's slots as placed without triggering a
 * check; the check then comes from PopulateMapData, UpdatePoint, CheckMap or the N key. Tests that
 * expect notices call StartOfflineApp first, which puts counting pop-ups in place of the app's
 * three notices. Shown notices are remembered, so repeating a check must not raise the counts.
 */
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;
using Mellowpop.Tests.App;

namespace Mellowpop.Tests.Map;

public sealed class MapGroupCheckTests : AppTest
{
    /// <summary>
    /// Show counts the call and does not go on to the base class, so nothing is really opened.
    /// </summary>
    sealed class RecordingPopUp : BasePopUp
    {
        public int shown;
        public override void Show(string? msg = null) => shown++;
    }

    /// <summary>
    /// Null until StartOfflineApp has run; tests that skip it must not touch these.
    /// </summary>
    RecordingPopUp half = null!, full = null!, block = null!;

    void StartOfflineApp()
    {
        // The app has to exist before its notices can be replaced, and it starts offline, so no
        // server is needed.
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        app.halfCityNotification = half = new SceneObject("half", rect: true).AddComponent<RecordingPopUp>();
        app.fullCityNotification = full = new SceneObject("full", rect: true).AddComponent<RecordingPopUp>();
        app.blockNotification = block = new SceneObject("block", rect: true).AddComponent<RecordingPopUp>();
    }

    /// <summary>A printed map of groups with the given slot counts; every slot starts empty.</summary>
    static MapComponent Map(params int[] slots)
    {
        // Group numbers, slot numbers and parent links are not set here; PopulateMapData assigns
        // them.
        var map = new SceneObject("cityMap").AddComponent<MapComponent>();
        foreach (var n in slots)
        {
            var g = new SceneObject("group", parent: map.transform).AddComponent<MapGroupComponent>();
            for (int i = 0; i < n; i++) g.buildingList.Add(new SceneObject("slot", parent: g.transform).AddComponent<MapBuildingComponent>());
            map.mapData.Add(g);
        }
        return map;
    }

    static void Fill(MapGroupComponent g)
    {
        // Expects a list without null entries, unlike CheckEnviroment, which passes over them.
        foreach (var s in g.buildingList) s!.buildingPosition.pointState = EPointState.PLACED;
    }

    /// <summary>
    /// With forGroup false, one group short of all gives completeMap (4 and 3, or 1 and 0), all
    /// groups give halfMap, and anything lower shown here gives null. With forGroup true, 2 of 4
    /// gives group_block and 3 of 5 gives halfMap.
    /// </summary>
    [Theory]
    [InlineData(4, 3, false, StorageKeys.completeMap)]
    [InlineData(4, 4, false, StorageKeys.halfMap)]
    [InlineData(5, 3, true, StorageKeys.halfMap)]
    [InlineData(4, 2, true, StorageKeys.group_block)]
    [InlineData(4, 2, false, null)]
    [InlineData(4, 0, false, null)]
    [InlineData(1, 0, false, StorageKeys.completeMap)]
    public void The_notice_follows_the_count_of_complete_groups(int groups, int complete, bool forGroup, string? key) =>
        Assert.Equal(key, MapComponent.Notice(groups, complete, forGroup));

    [Fact]
    public void A_group_is_complete_when_it_has_slots_and_every_present_slot_is_placed()
    {
        // The first group has no slots at all, and an empty group must not pass as complete.
        var map = Map(0, 2);
        Assert.False(map.mapData[0].CheckEnviroment());
        Assert.False(map.mapData[1].CheckEnviroment());
        map.mapData[1].buildingList[0]!.buildingPosition.pointState = EPointState.PLACED;
        Assert.False(map.mapData[1].CheckEnviroment());
        // A slot missing from the list does not hold the group back.
        map.mapData[1].buildingList.Add(null);
        map.mapData[1].buildingList[1]!.buildingPosition.pointState = EPointState.PLACED;
        Assert.True(map.mapData[1].CheckEnviroment());
    }

    [Fact]
    public void Populating_numbers_the_slots_by_group_and_shows_the_block_notice_once_for_a_complete_group()
    {
        StartOfflineApp();
        var map = Map(2, 3);
        // Filled before populating, so PopulateMapData itself meets a complete group and has to
        // raise the notice.
        Fill(map.mapData[0]);
        map.PopulateMapData();

        Assert.Equal([1, 2], map.mapData.Select(g => g.groupIndex));
        Assert.All(map.mapData, g => Assert.Same(map, g.map));
        // A slot's number is its group's number times ten plus its place in the group: the third
        // slot of group 2 gets 2 * 10 + 2 = 22.
        Assert.Equal([10, 11, 20, 21, 22], map.mapData.SelectMany(g => g.buildingList).Select(s => s!.buildingPosition.indexPosition));
        Assert.Same(map.mapData[1], map.mapData[1].buildingList[2]!.parentGroup);
        Assert.Equal(1, block.shown);
        Assert.Equal(1, PlayerPrefs.GetInt(StorageKeys.group_block));

        // The value stored under group_block survives the first run, so populating again shows
        // nothing more.
        map.PopulateMapData();
        Assert.Equal(1, block.shown);
    }

    [Fact]
    public void Checking_the_map_shows_each_notice_once_and_a_finished_group_rechecks_it()
    {
        StartOfflineApp();
        var map = Map(1, 1, 1, 1);
        // No group is complete yet, so this shows no notice, but it links slots to groups and
        // groups to the map, which the UpdatePoint call below depends on.
        map.PopulateMapData();

        Fill(map.mapData[0]);
        // One slot's update climbs to its group and on to the map: 1 of 4 groups is complete, so
        // only the block notice appears.
        map.mapData[0].buildingList[0]!.UpdatePoint();
        Assert.Equal((1, 0, 0), (block.shown, half.shown, full.shown));

        Fill(map.mapData[1]);
        Fill(map.mapData[2]);
        // Now 3 of 4 are complete, one short of all, which Notice answers with completeMap and the
        // map shows as fullCityNotification.
        map.CheckMap(null);
        Assert.Equal((1, 0, 1), (block.shown, half.shown, full.shown));
        Fill(map.mapData[3]);
        map.CheckMap(null);
        // The second call finds 4 of 4 again, but halfCityNotification has been shown already and
        // stays at 1.
        map.CheckMap(null);
        Assert.Equal((1, 1, 1), (block.shown, half.shown, full.shown));
        Assert.Contains("Filled: 4", Lines());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_N_key_checks_the_map_in_developer_mode_only(bool developer, int shown)
    {
        var input = new ScriptedInput();
        // The scripted input is installed before the app starts, so the key is read from it from
        // the first frame.
        Input.source = input;
        StartOfflineApp();
        app.developerKeys = developer;
        // One complete group of two is one short of all, so a check would show
        // fullCityNotification; without developer mode the count must stay 0.
        var map = Map(1, 1);
        Fill(map.mapData[0]);

        input.KeyDown(KeyCode.N);
        host.StepFrames(2);
        input.KeyUp(KeyCode.N);
        host.Step();

        Assert.Equal(shown, full.shown);
    }
}
