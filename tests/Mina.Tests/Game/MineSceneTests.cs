using Mina.Scenes;

namespace Mina.Tests.Game;

/// <summary>Scene 0 as a whole: where it stands in the build list, every place it can start at, the
/// catch, the locked door, the notice without network and a mine that stands still when nothing moves.</summary>
public class MineSceneTests
{
    [Fact]
    public void The_mine_is_scene_zero_and_the_other_scenes_open_by_name()
    {
        Assert.Equal(MinaScene.Name, BuildList.All[0].Name);
        foreach (var name in new[] { TestRoomScene.Name, ThreatsScene.Name, InteractionsScene.Name, ExampleScene.Name, MinaScene.ForestScene })
            Assert.NotNull(BuildList.Find(name));
    }

    /// <summary>
    /// The cases come from the keys of MinaScene.Places, so a place added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Places() => new(MinaScene.Places.Keys);

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_place_starts_on_its_floor_with_the_menu_gone_and_nothing_wrong(string place)
    {
        using var p = new MinePlaythrough(at: place);
        var (feet, yaw) = MinaScene.Places[place];
        // Past the title the rock is needed at once: it joined as the build ended.
        Assert.True(p.Parts.Tunnel.IsJoined);
        p.Seconds(1.5f);
        Assert.True(p.Player.ActiveSelf);
        Assert.False(p.Parts.Menu.ActiveSelf);
        Assert.False(p.Shows(MinaScene.OpeningText));
        // Standing where it was put: not fallen through, not pushed out of the rock.
        Assert.True(Vector3.Distance(p.Feet, feet) < 0.35f, $"{place}: feet at {p.Feet}, expected {feet}");
        Assert.Equal(place != "yard", p.Named("Linterna en la mano")!.ActiveSelf);
        Assert.DoesNotContain(p.Host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    /// <summary>Wakes with the player's object and notes whether the rock was in by then.</summary>
    private sealed class JoinProbe : Component
    {
        public RockTunnel Tunnel = null!;
        public bool Woke, JoinedWhenThePlayerCameIn;
        protected override void OnCreated() { Woke = true; JoinedWhenThePlayerCameIn = Tunnel.IsJoined; }
    }

    [Fact]
    public void The_rock_made_behind_the_title_joins_while_the_title_is_still_black()
    {
        using var p = new MinePlaythrough();
        var tunnel = p.Parts.Tunnel;
        var agent = p.Parts.Enemy.GetComponent<NavAgent>()!;
        var black = p.Parts.Menu.Node.Find("Negro")!.Object.GetComponent<Image>()!;
        p.Seconds(0.25f);
        // The miner walks its round from the first frame, on the surface the whole rock gives; the rock
        // and the yard's ground wait outside physics, as nothing behind the title reaches them.
        Assert.False(tunnel.IsJoined);
        Assert.Equal(2, p.World.Pending.Count);
        Assert.True(agent.HasPath && p.World.Navigation.Mesh.NodeCount > 0);
        p.Seconds(0.5f);
        Assert.True(tunnel.IsJoined);
        Assert.True(tunnel.Collider!.IsInPhysics);
        Assert.Equal(0, p.World.Pending.Count);
        Assert.True(black.Alpha > 0.6f, $"the title was already showing (black at {black.Alpha:F2}) when the rock joined");
        Assert.DoesNotContain(p.Host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void A_click_on_Jugar_before_the_join_brings_the_player_in_onto_the_rock()
    {
        using var p = new MinePlaythrough();
        var tunnel = p.Parts.Tunnel;
        p.Seconds(0.1f);
        Assert.False(tunnel.IsJoined);
        var probe = p.Player.AddComponent(new JoinProbe { Tunnel = tunnel });
        p.Click(p.Parts.PlayButton);
        Assert.True(probe.Woke, "Jugar did not bring the player in");
        Assert.True(probe.JoinedWhenThePlayerCameIn, "the player came in before the rock joined");
        Assert.Equal(0, p.World.Pending.Count);
        Assert.DoesNotContain(p.Host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void An_unknown_place_is_reported_and_the_game_opens_on_the_title()
    {
        using var p = new MinePlaythrough(at: "pozo-sin-nombre");
        Assert.Contains(p.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("pozo-sin-nombre") && e.Text.Contains("first-gallery"));
        Assert.True(p.Parts.Menu.ActiveSelf);
        Assert.False(p.Player.ActiveSelf);
    }

    [Fact]
    public void Caught_by_the_miner_its_face_and_scream_then_the_title()
    {
        using var p = new MinePlaythrough(at: "galleries");
        // Walk into the round and stand in its way.
        p.Go(new Vector3(10, -1, 183), new Vector3(10, -1, 186), new Vector3(14, -1, 186));
        var enemy = p.Parts.Enemy;
        Assert.True(p.Until(() => enemy.IsChasing, 90f), "the miner never noticed the player");
        // Fear above zero at this moment is enough. Only when it is still zero does the second
        // half run, giving it 2 s to pass 0.2.
        Assert.True(p.Parts.Fear.Fear > 0f || p.Until(() => p.Parts.Fear.Fear > 0.2f, 2f), "the picture did not tear as it hunted");
        // The waypoints lie at y = -1, so a player below -2 has dropped through the floor.
        Assert.True(p.Player.Node.Position.Y > -2f);
        Assert.True(p.Until(() => !p.Player.ActiveSelf, 20f), "a player standing still was never caught");
        Assert.True(p.Parts.Caught.ActiveSelf);
        Assert.True(p.Parts.Caught.GetComponent<AudioSource>()!.IsPlaying, "no scream");
        Assert.True(p.Named("Cara del minero")!.ActiveInHierarchy);
        // The first build is the start at the galleries; the second is the scene built again after
        // the catch.
        Assert.True(p.Until(() => p.Builds == 2, 5f), "the title did not come back");
        p.Step(2);
        Assert.True(p.Parts.Menu.ActiveSelf, "not back on the title");
        Assert.False(p.Player.ActiveSelf);
    }

    [Fact]
    public void The_iron_door_says_it_is_locked_on_every_try_until_the_key_opens_it()
    {
        using var p = new MinePlaythrough(at: "iron-door");
        // Two rounds, because a line that plays only once would pass the first and fail the
        // second.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            p.Go(MinaScene.IronDoorAt + new Vector3(0, 0, -1.8f));
            Assert.True(p.Shows(MinaScene.LockedLine), $"try {attempt + 1}: nothing said at the locked door");
            Assert.False(p.Shows("E para abrir con la llave"));
            p.Go(MinaScene.IronDoorAt + new Vector3(0, 0, -6f));
            Assert.False(p.Shows(MinaScene.LockedLine), "the locked line stayed after walking away");
        }
    }

    [Fact]
    public void Without_network_the_title_stands_still_behind_the_notice()
    {
        using var p = new MinePlaythrough(offline: true);
        p.Step(3);
        Assert.True(p.Named("InternetConnection")!.ActiveSelf, "no notice without network");
        Assert.True(p.Shows(AdsSetup.NoticeTitle));
        Assert.Equal(0f, p.World.Time.TimeScale);
    }

    [Fact]
    public void Nothing_solid_in_the_mine_moves_while_nothing_moves_it()
    {
        // A solid node rewritten each frame makes the physics refit the whole rock for every ray.
        using var p = new MinePlaythrough(at: "iron-door");
        p.Seconds(1f);
        var solids = p.World.FindComponents<Collider>().Where(c => !c.IsTrigger && c.Object.GetComponentInParent<Rigidbody>() == null).ToList();
        // Position is read before PoseVersion here and again after each step below, so both
        // samples are taken the same way. The lists are fixed by ToList, which lets index i pair a
        // collider with its earlier version.
        var before = solids.Select(c => { _ = c.Node.Position; return c.Node.PoseVersion; }).ToList();
        for (int i = 0; i < 60; i++) { p.Step(); foreach (var c in solids) _ = c.Node.Position; }
        var moved = solids.Where((c, i) => c.Node.PoseVersion != before[i]).Select(c => c.Object.Name).ToList();
        Assert.True(moved.Count == 0, "moved by itself: " + string.Join(", ", moved.Distinct()));
    }
}
