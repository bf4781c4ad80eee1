/// <summary>How a fade routine writes the image's colour.</summary>
public enum FadeColor
{
    /// <summary>Only the alpha changes; red, green and blue are read each step.</summary>
    Keep,
    /// <summary>Red, green and blue as they were when the fade began.</summary>
    KeepFromStart,
    /// <summary>Black.</summary>
    Black,
}

/// <summary>Whether a step sets the alpha before or after adding the frame's time.</summary>
public enum FadeOrder
{
    /// <summary>The first frame already shows a step of progress.</summary>
    AdvanceThenSet,
    /// <summary>The first frame shows the start value exactly.</summary>
    SetThenAdvance,
}

/// <summary>What a fade does when the scene gave it no image.</summary>
public enum FadeWithoutImage
{
    /// <summary>The frames pass as if fading; nothing is drawn.</summary>
    StepsRun,
    /// <summary>The fade ends at once.</summary>
    EndsAtOnce,
    /// <summary>The scene must give one: said at error level, then the frames pass as if fading.</summary>
    Required,
}

/// <summary>The fade every transition script runs: alpha from one value to another over a duration,
/// one step per frame. The scripts differ in colour, step order, what the last step does and what
/// happens without an image; each states its own.</summary>
public static class Fading
{
    /// <summary>Alpha at elapsed time <paramref name="elapsed"/>.</summary>
    public static float AlphaAt(float from, float to, float elapsed, float duration) =>
        from + (to - from) * MathUtil.Clamp01(elapsed / duration);

    /// <param name="setEndAfter">After the last step, set the end value (also when no step ran).</param>
    public static IEnumerator<Wait> Run(Component owner, Image? image, float from, float to, float duration,
        FadeOrder order, FadeColor color, bool setEndAfter, FadeWithoutImage withoutImage, string imageField = "fadeImage")
    {
        bool drawn = image != null && image.IsAttached;
        if (!drawn)
        {
            if (withoutImage == FadeWithoutImage.EndsAtOnce) yield break;
            if (withoutImage == FadeWithoutImage.Required) Interaction.Missing(owner, imageField);
        }
        var start = drawn ? image!.Color : default;
        var clock = owner.World.Time;
        float e = 0f;
        while (e < duration)
        {
            if (order == FadeOrder.AdvanceThenSet) e += clock.DeltaTime;
            if (drawn) Set(image!, color, start, AlphaAt(from, to, e, duration));
            if (order == FadeOrder.SetThenAdvance) e += clock.DeltaTime;
            yield return Wait.NextFrame;
        }
        if (setEndAfter && drawn) Set(image!, color, start, to);
    }

    public static void Set(Image image, FadeColor color, Vector4 start, float alpha)
    {
        switch (color)
        {
            case FadeColor.Keep: image.Alpha = alpha; break;
            case FadeColor.KeepFromStart: image.Color = start with { W = alpha }; break;
            default: image.Color = new Vector4(0f, 0f, 0f, alpha); break;
        }
    }
}
