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
        var pool = PoolOf(owner.World);
        var steps = pool.Count > 0 ? pool.Pop() : new FadeSteps();
        steps.Begin(owner, image, from, to, duration, order, color, setEndAfter, withoutImage, imageField);
        return steps;
    }

    // Fades are run often and briefly: a finished one waits in its world's pool for the next.
    private sealed class Pool : Stack<FadeSteps>;

    private static Pool PoolOf(World world)
    {
        var pool = world.One<Pool>();
        if (pool == null) world.SetOne(pool = new Pool());
        return pool;
    }

    /// <summary>Keeps at least <paramref name="count"/> fades ready, made now rather than at the first transition.</summary>
    public static void Reserve(World world, int count = 2)
    {
        var pool = PoolOf(world);
        while (pool.Count < count) pool.Push(new FadeSteps());
    }

    /// <summary>One fade's steps, as a routine runs them; back in the pool once finished.</summary>
    private sealed class FadeSteps : IEnumerator<Wait>
    {
        private enum Stage : byte { Begun, Fading, Done }

        private Component _owner = null!;
        private Image? _image;
        private float _from, _to, _duration, _elapsed;
        private FadeOrder _order;
        private FadeColor _color;
        private bool _setEndAfter, _drawn;
        private FadeWithoutImage _withoutImage;
        private string _imageField = "";
        private Vector4 _start;
        private Stage _stage = Stage.Done;

        public void Begin(Component owner, Image? image, float from, float to, float duration,
            FadeOrder order, FadeColor color, bool setEndAfter, FadeWithoutImage withoutImage, string imageField)
        {
            _owner = owner; _image = image; _from = from; _to = to; _duration = duration;
            _order = order; _color = color; _setEndAfter = setEndAfter; _withoutImage = withoutImage; _imageField = imageField;
            _stage = Stage.Begun;
        }

        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_stage == Stage.Done) return false;
            if (_stage == Stage.Begun)
            {
                _drawn = _image != null && _image.IsAttached;
                if (!_drawn)
                {
                    if (_withoutImage == FadeWithoutImage.EndsAtOnce) return Finish();
                    if (_withoutImage == FadeWithoutImage.Required) Interaction.Missing(_owner, _imageField);
                }
                _start = _drawn ? _image!.Color : default;
                _elapsed = 0f;
                _stage = Stage.Fading;
            }
            if (_elapsed < _duration)
            {
                var clock = _owner.World.Time;
                if (_order == FadeOrder.AdvanceThenSet) _elapsed += clock.DeltaTime;
                if (_drawn) Set(_image!, _color, _start, AlphaAt(_from, _to, _elapsed, _duration));
                if (_order == FadeOrder.SetThenAdvance) _elapsed += clock.DeltaTime;
                return true;
            }
            if (_setEndAfter && _drawn) Set(_image!, _color, _start, _to);
            return Finish();
        }

        private bool Finish()
        {
            _stage = Stage.Done;
            _image = null;
            var world = _owner.World;
            _owner = null!;
            // A fade whose owner left its world mid-way has no pool to go back to.
            if (!world.IsDisposed) PoolOf(world).Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        // A fade stopped half-way (its routine stopped) is simply left; a finished one is in the pool already.
        public void Dispose() { }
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
