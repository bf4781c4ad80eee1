namespace Mina.Scenes;

/// <summary>The game's scenes in build order; index 0 is the first scene the game opens.</summary>
public static class BuildList
{
    public static IReadOnlyList<SceneDefinition> All { get; } = new SceneDefinition[]
    {
        // index 0 first
        MinaScene.Definition,
        TestRoomScene.Definition,
        SandboxScene.Definition,
        GalleryScene.Definition,
        EffectsScene.Definition,
        AdsSetup.Demo,
        KitScene.Definition,
        ExampleScene.Definition,
        InteractionsScene.Definition,
        TextsScene.Definition,
        ThreatsScene.Definition,
        ForestScene.Definition,
        FinalScene.Definition,
    };

    /// <summary>Declares the command-line options the scenes read, so a host accepts and lists them.</summary>
    public static void DeclareOptions()
    {
        EffectsScene.DeclareOptions();
        KitScene.DeclareOptions();
        ThreatsScene.DeclareOptions();
        ForestScene.DeclareOptions();
        // After the Threats scene: both read --at, and this declaration lists the places of both.
        MinaScene.DeclareOptions();
    }

    public static SceneDefinition? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>Starts, on worker threads, what the scene a host is about to open (the first one
    /// unless named) will wait for, so it is under way while the window opens.</summary>
    public static void StartAhead(string? scene)
    {
        if (scene == null || scene == MinaScene.Name) MinaScene.StartAhead();
        // Every scene stands on physics.
        else PhysicsWorld.MakeAhead();
    }
}
