/// <summary>A full-screen image effect on a camera: while <see cref="on"/>, its parameters are copied
/// into <see cref="material"/> every frame and the camera's picture is drawn through it; while off,
/// the picture passes through unchanged.</summary>
public abstract class ImageEffect : Component
{
    public bool on;
    public Material? material;

    /// <summary>The name shown for an effect: its type without the "Effect" ending.</summary>
    public static string DisplayName(Type effect) =>
        effect.Name.EndsWith("Effect", StringComparison.Ordinal) ? effect.Name[..^"Effect".Length] : effect.Name;

    private bool _reportedMissing;

    // An effect switched on in play writes its properties for the first time then: at load, they
    // are written once into a material of its own, which names them and tells how many there are,
    // and the real material makes room for that many. The real one is left as it is.
    protected override void OnPrepare()
    {
        if (material == null) return;
        var scratch = new Material(material.Shader);
        Push(scratch);
        material.Reserve(scratch.Floats.Count, scratch.Ints.Count, scratch.Colors.Count);
    }

    protected override void OnFrame()
    {
        if (!on) return;
        if (material == null) { ReportMissingMaterial(); return; }
        _reportedMissing = false;
        Push(material);
    }

    /// <summary>Copies the parameters into the material, in the effect's order, every frame,
    /// so edits made by animation or scripts show in the next frame.</summary>
    protected virtual void Push(Material m) { }

    protected override void OnFullScreenPass(RenderImage source, RenderImage target)
    {
        if (on && material != null) { World.Graphics.Draw(source, target, material); return; }
        if (on) ReportMissingMaterial();
        World.Graphics.Copy(source, target);
    }

    // A switched-on effect without a material is a set-up mistake: say so once, keep the picture.
    private void ReportMissingMaterial()
    {
        if (_reportedMissing) return;
        _reportedMissing = true;
        Log.Error($"{GetType().Name} on '{Name}' is on but has no material; the picture is passed through unchanged");
    }
}
