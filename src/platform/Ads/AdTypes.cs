using System.Numerics;

namespace Mina.Platform.Ads;

/// <summary>What an ad request carries: optional targeting keywords.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = new();

    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>Blank keywords are dropped; the same keyword twice counts once.</summary>
    public AdRequest AddKeyword(string? keyword)
    {
        if (string.IsNullOrWhiteSpace(keyword)) return this;
        string k = keyword.Trim();
        if (!_keywords.Contains(k)) _keywords.Add(k);
        return this;
    }
}

/// <summary>A banner's size in window pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner strip.</summary>
    public static AdSize Banner => new(320, 50);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>What an ad earned: an integer amount in millionths of the currency unit, and the currency code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad grants once watched.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>A failure reported by the network; its text is what callers log.</summary>
public class AdError
{
    public AdError(int code, string message) { Code = code; Message = message; }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => $"Error {Code}: {Message}";
}

/// <summary>A failed load, with the response (if the network got that far).</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message, ResponseInfo? response = null) : base(code, message) { Response = response; }

    public ResponseInfo? Response { get; }
    public ResponseInfo? GetResponseInfo() => Response;
}

/// <summary>How the network answered a request. Carries no ad unit, so it is safe to log; it writes
/// itself straight into a log line, with no string of its own.</summary>
public sealed class ResponseInfo : ISpanFormattable
{
    // Made ahead by the network and filled in once, when its load answers.
    internal ResponseInfo() { }

    internal void Set(int responseNumber, float latencySeconds)
    {
        ResponseNumber = responseNumber;
        LatencySeconds = latencySeconds;
    }

    public int ResponseNumber { get; private set; }
    public float LatencySeconds { get; private set; }

    // Whole milliseconds as an integer: a float with a custom format makes a string of its own.
    private int Milliseconds => (int)MathF.Round(LatencySeconds * 1000f);

    public override string ToString() =>
        $"(response {ResponseNumber}, simulated network, {Milliseconds} ms)";

    public string ToString(string? format, IFormatProvider? provider) => ToString();

    // Piece by piece: an interpolated write formats its numbers through a generic path that boxes
    // them while that path's code is freshly compiled.
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        charsWritten = 0;
        int at = 0;
        if (!Put(destination, ref at, "(response ") || !ResponseNumber.TryFormat(destination[at..], out int n)) return false;
        at += n;
        if (!Put(destination, ref at, ", simulated network, ") || !Milliseconds.TryFormat(destination[at..], out n)) return false;
        at += n;
        if (!Put(destination, ref at, " ms)")) return false;
        charsWritten = at;
        return true;
    }

    private static bool Put(Span<char> destination, ref int at, string text)
    {
        if (!text.AsSpan().TryCopyTo(destination[at..])) return false;
        at += text.Length;
        return true;
    }
}

public sealed class InitializationStatus
{
    internal InitializationStatus(float seconds) { Seconds = seconds; }

    public float Seconds { get; }
    public override string ToString() => $"ready after {Seconds:0.0#} s";
}

/// <summary>A rectangle in window pixels, origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

/// <summary>Network error codes.</summary>
public static class AdErrorCode
{
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int NotInitialized = 4;
    public const int AlreadyShown = 10;
    public const int Destroyed = 11;
    public const int AnotherAdShowing = 12;
    public const int InspectorAlreadyOpen = 20;
}
