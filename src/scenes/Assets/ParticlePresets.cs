namespace Mina.Scenes.Assets;

/// <summary>Ready-made emitters: set one on an object with <c>.With&lt;ParticleEmitter&gt;(ParticlePresets.Dust)</c>.</summary>
public static class ParticlePresets
{
    /// <summary>Motes hanging in the air of a gallery, catching the lamplight in a box 3 m across.</summary>
    public static void Dust(ParticleEmitter e)
    {
        e.rate = 14; e.maxParticles = 120; e.prewarm = 6; e.lifetimeMin = 5; e.lifetimeMax = 8;
        e.speedMin = 0.01f; e.speedMax = 0.05f; e.spread = 180; e.boxExtents = new Vector3(1.5f, 1.1f, 1.5f);
        e.sizeStart = 0.018f; e.sizeEnd = 0.012f; e.fadeIn = 0.2f; e.wander = 0.08f; e.drag = 0.4f; e.gravity = 0.002f;
        e.colorStart = new Vector4(1f, 0.78f, 0.5f, 0.55f); e.colorEnd = new Vector4(1f, 0.7f, 0.45f, 0f);
        e.additive = true; e.space = SimulationSpace.World;
    }

    /// <summary>Water gathering on the roof and dropping to the floor now and then.</summary>
    public static void Drips(ParticleEmitter e)
    {
        e.rate = 1.6f; e.maxParticles = 16; e.lifetimeMin = 0.7f; e.lifetimeMax = 0.8f;
        e.speedMin = 0; e.speedMax = 0.05f; e.direction = -Vector3.UnitY; e.spread = 5; e.boxExtents = new Vector3(0.4f, 0, 0.4f);
        e.sizeStart = 0.03f; e.sizeEnd = 0.025f; e.gravity = 1f;
        e.colorStart = new Vector4(0.7f, 0.8f, 0.85f, 0.8f); e.colorEnd = new Vector4(0.6f, 0.7f, 0.8f, 0.6f);
        e.additive = false; e.space = SimulationSpace.World;
    }

    /// <summary>A burst of droplets thrown up and falling back: emits only when asked (a splash).</summary>
    public static void Splash(ParticleEmitter e)
    {
        e.emitting = false; e.rate = 0; e.maxParticles = 96; e.lifetimeMin = 0.5f; e.lifetimeMax = 0.9f;
        e.speedMin = 1.2f; e.speedMax = 3f; e.direction = Vector3.UnitY; e.spread = 35; e.boxExtents = new Vector3(0.2f, 0, 0.2f);
        e.sizeStart = 0.06f; e.sizeEnd = 0.02f; e.gravity = 1f; e.drag = 0.3f;
        e.colorStart = new Vector4(0.75f, 0.85f, 0.9f, 0.85f); e.colorEnd = new Vector4(0.6f, 0.7f, 0.8f, 0f);
        e.additive = false; e.space = SimulationSpace.World;
    }

    /// <summary>Slow, wide, faint banks of mist drifting low over the ground, in a box 20 m across.</summary>
    public static void FogWisps(ParticleEmitter e)
    {
        e.rate = 1.5f; e.maxParticles = 24; e.prewarm = 15; e.lifetimeMin = 12; e.lifetimeMax = 18;
        e.speedMin = 0.1f; e.speedMax = 0.3f; e.direction = Vector3.UnitX; e.spread = 60; e.boxExtents = new Vector3(10f, 0.4f, 10f);
        e.sizeStart = 2.5f; e.sizeEnd = 4.5f; e.drag = 0.02f; e.fadeIn = 0.3f;
        e.colorStart = new Vector4(0.5f, 0.58f, 0.7f, 0.09f); e.colorEnd = new Vector4(0.5f, 0.58f, 0.7f, 0f);
        e.additive = false; e.space = SimulationSpace.World;
    }

    /// <summary>A few green-gold sparks wandering and blinking over a clearing 16 m across.</summary>
    public static void Fireflies(ParticleEmitter e)
    {
        e.rate = 2; e.maxParticles = 30; e.prewarm = 10; e.lifetimeMin = 8; e.lifetimeMax = 14;
        e.speedMin = 0.1f; e.speedMax = 0.3f; e.spread = 180; e.boxExtents = new Vector3(8f, 1f, 8f);
        e.sizeStart = 0.07f; e.sizeEnd = 0.07f; e.fadeIn = 0.1f; e.wander = 0.9f; e.drag = 0.5f; e.blink = 0.35f;
        e.colorStart = new Vector4(0.75f, 1f, 0.35f, 1f); e.colorEnd = new Vector4(0.75f, 1f, 0.35f, 0.6f);
        e.additive = true; e.space = SimulationSpace.World;
    }
}
