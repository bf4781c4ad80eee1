// The effects that push their parameters every frame; each lists its fields in push order.

public sealed class BadTVEffect : ImageEffect
{
    /// <summary>
    /// A FearEffects that points at this effect overwrites both values and the on switch every
    /// frame. With its default maxima of 3 and 1.2, a fear of 0.5 gives 1.5 and 0.6, so values set
    /// here last only on an effect it does not drive.
    /// </summary>
    public float thickDistort = 3f;
    public float fineDistort = 1f;

    /// <summary>
    /// ImageEffect.OnFrame calls this only while the effect is on and has a material, so m needs no
    /// null check. Once switched off, the material keeps the last values pushed.
    /// </summary>
    protected override void Push(Material m)
    {
        m.SetFloat("_ThickDistort", thickDistort);
        m.SetFloat("_FineDistort", fineDistort);
    }
}

public sealed class BarrelBlurEffect : ImageEffect
{
    public float amount = 0.05f;

    /// <summary>
    /// Several effects use the name _Amount. Two of them sharing one material would overwrite each
    /// other's value in the same frame, so each needs its own.
    /// </summary>
    protected override void Push(Material m) => m.SetFloat("_Amount", amount);
}

public sealed class BleachEffect : ImageEffect
{
    public float strength = 1f;

    protected override void Push(Material m) => m.SetFloat("_Strength", strength);
}

public sealed class BloomEffect : ImageEffect
{
    /// <summary>
    /// Pushed as they stand, without clamping; whoever sets them has to keep them in a sensible
    /// range.
    /// </summary>
    public float strength = 0.6f;
    public float size = 4f;
    public float cutOff = 0.3f;

    protected override void Push(Material m)
    {
        m.SetFloat("_Strength", strength);
        m.SetFloat("_Size", size);
        m.SetFloat("_CutOff", cutOff);
    }
}

public sealed class BrightContrastEffect : ImageEffect
{
    /// <summary>
    /// Both start at 0, the language default, until something sets them.
    /// </summary>
    public int brightness;
    public int contrast;

    protected override void Push(Material m)
    {
        m.SetInt("_Brightness", brightness);
        m.SetInt("_Contrast", contrast);
    }
}

public sealed class DotMatrixEffect : ImageEffect
{
    /// <summary>
    /// A whole number, so Push sends it with SetInt. If the type changes, change the setter too: an
    /// int handed to SetFloat would still compile.
    /// </summary>
    public int amount = 40;
    public float size = 0.3f;
    public float blur = 0.3f;

    protected override void Push(Material m)
    {
        m.SetInt("_Amount", amount);
        m.SetFloat("_Size", size);
        m.SetFloat("_Blur", blur);
    }
}

/// <summary>
/// Has no parameters to push, so the inherited empty Push runs and the picture is drawn with
/// whatever values the material stores.
/// </summary>
public sealed class EmbossEffect : ImageEffect { }

public sealed class HarfToneEffect : ImageEffect
{
    public float scale = 0.8f;

    protected override void Push(Material m) => m.SetFloat("_Scale", scale);
}

public sealed class HueSaturationEffect : ImageEffect
{
    public int saturation;
    public int angle;
    public float speed = 5f;

    protected override void Push(Material m)
    {
        // The property names are plain strings that the compiler does not check against the
        // shader, so renaming a field is harmless but renaming a string is not.
        m.SetInt("_Saturation", saturation);
        m.SetInt("_Angle", angle);
        m.SetFloat("_Speed", speed);
    }
}

public sealed class InstaColorEffect : ImageEffect
{
    public float strength = 0.5f;
    public int style;

    protected override void Push(Material m)
    {
        m.SetFloat("_Strength", strength);
        m.SetInt("_Style", style);
    }
}

public sealed class KaleidoscopeEffect : ImageEffect { }

public sealed class LinesEffect : ImageEffect
{
    public int amount = 400;
    public float strength = 0.5f;
    public float angle = 0.5f;

    protected override void Push(Material m)
    {
        m.SetInt("_Amount", amount);
        m.SetFloat("_Strength", strength);
        m.SetFloat("_Angle", angle);
    }
}

public sealed class MirrorEffect : ImageEffect
{
    /// <summary>
    /// While the effect is on, this field is the source of the value: a _Side written straight into
    /// the material is replaced at the next push.
    /// </summary>
    public int side;

    protected override void Push(Material m) => m.SetInt("_Side", side);
}

public sealed class PixcelateEffect : ImageEffect
{
    public int horizontal = 20;
    public int vertical = 20;

    protected override void Push(Material m)
    {
        m.SetInt("_Horizontal", horizontal);
        m.SetInt("_Vertical", vertical);
    }
}

public sealed class PolarPixelateEffect : ImageEffect
{
    public float radius = 0.05f;
    public float segments = 0.05f;

    protected override void Push(Material m)
    {
        m.SetFloat("_Radius", radius);
        m.SetFloat("_Segments", segments);
    }
}

public sealed class RGBShiftEffect : ImageEffect
{
    /// <summary>
    /// FearEffects replaces this with its own shift, at most 0.018 by default, but leaves speed
    /// alone.
    /// </summary>
    public float amount = 0.05f;
    public float speed = 5f;

    protected override void Push(Material m)
    {
        m.SetFloat("_Amount", amount);
        m.SetFloat("_Speed", speed);
    }
}

public sealed class RippleEffect : ImageEffect
{
    /// <summary>
    /// FearEffects only switches the ripple on and off by the water's height; these three values
    /// stay as set here.
    /// </summary>
    public float strength = 0.01f;
    public int amount = 10;
    public float speed = 10f;

    protected override void Push(Material m)
    {
        m.SetFloat("_Strength", strength);
        m.SetInt("_Amount", amount);
        m.SetFloat("_Speed", speed);
    }
}

public sealed class ScanlinesEffect : ImageEffect
{
    public int grayscale;
    public int amount = 800;
    public float strength = 0.9f;
    public float noise = 0.4f;
    public float speed = 5f;

    protected override void Push(Material m)
    {
        m.SetInt("_Grayscale", grayscale);
        m.SetInt("_Amount", amount);
        m.SetFloat("_Strength", strength);
        m.SetFloat("_Noise", noise);
        m.SetFloat("_Speed", speed);
    }
}

public sealed class SlicesEffect : ImageEffect
{
    public int slices = 20;
    public float offset = 0.1f;
    /// <summary>
    /// Pushed as integers like slices, and 0 unless set.
    /// </summary>
    public int vertical;
    public int loop;

    protected override void Push(Material m)
    {
        m.SetInt("_Slices", slices);
        m.SetFloat("_Offset", offset);
        m.SetInt("_Vertical", vertical);
        m.SetInt("_Loop", loop);
    }
}

public sealed class TiltShiftEffect : ImageEffect
{
    public float amount = 0.01f;
    public float position = 0.35f;

    protected override void Push(Material m)
    {
        m.SetFloat("_Amount", amount);
        m.SetFloat("_Position", position);
    }
}

/// <summary>
/// Nothing to tune from code except the inherited switch and material.
/// </summary>
public sealed class TraceEdgesEffect : ImageEffect { }

public sealed class VignetteEffect : ImageEffect
{
    public float amount = 1f;

    protected override void Push(Material m) => m.SetFloat("_Amount", amount);
}
