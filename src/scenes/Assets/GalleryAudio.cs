/*
 * Adds the cellar's sound to a room: a listener on the named camera, a looping drone and randomly
 * timed drips. Without that camera it logs a warning and still adds both sources.
 */
namespace Mina.Scenes.Assets;

/// <summary>The cellar's sound: a low drone everywhere, water dripping into the puddle, and
/// the ears on the camera.</summary>
public static class GalleryAudio
{
    public static readonly Vector3 DripPoint = new(1.4f, 3.2f, 4.2f);

    public static void Add(World w, SceneObject room, string cameraName = "Main Camera")
    {
        var camera = w.Find(cameraName);
        // A listener already on the camera is kept, so a second one is never added here.
        if (camera == null) w.Log.Warning($"Gallery sound: no camera named '{cameraName}' to listen from");
        else if (camera.GetComponent<AudioListener>() == null) camera.AddComponent<AudioListener>();

        room.Child("Drone").With<AudioSource>(a =>
        {
            a.Clip = Sounds.Drone;
            a.Loop = true;
            a.Volume = 0.45f;
        });

        room.Child("Drips", DripPoint)
            .With<AudioSource>(a =>
            {
                // Silent at creation, because the RandomOneShots below decides when a drip sounds,
                // 0.8 to 3.2 seconds apart.
                a.PlayOnCreated = false;
                a.SpatialBlend = 1f;
                a.MinDistance = 1.5f;
                a.MaxDistance = 20f;
            })
            .With<RandomOneShots>(r =>
            {
                r.clips = Sounds.Drips;
                r.minInterval = 0.8f;
                r.maxInterval = 3.2f;
            });
    }
}
