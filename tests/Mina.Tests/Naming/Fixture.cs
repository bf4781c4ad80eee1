// Stand-ins for game code, placed under a namespace of their own: "Fixture" plays the global
// namespace and "Fixture.Tarn" the modular player's.
namespace Mina.Tests.Naming.Fixture
{
    /// <summary>A level script that took an engine type's name.</summary>
    public sealed class Camera { }
}

namespace Mina.Tests.Naming.Fixture.Tarn.Camera
{
    public sealed class Lens { public float zoom; }
}

namespace Mina.Tests.Naming.Fixture.Tarn.Movement
{
    public sealed class Dolly { public Mina.Platform.Rendering.Camera? view; }
    public sealed class Crane { public Mina.Platform.Rendering.Camera? view; }
}
