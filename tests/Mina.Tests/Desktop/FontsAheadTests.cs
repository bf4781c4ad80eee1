using Mina.Desktop.Ui;

namespace Mina.Tests.Desktop;

/// <summary>Font pictures made ahead on workers: a file that cannot be rasterised there is left to the
/// usual load on the window's thread (which says why), never taken as an empty atlas.</summary>
public class FontsAheadTests
{
    [Theory]
    // Not bytes that are no font at all: the rasteriser trusts a file's table of contents and reads
    // wherever it points, so only a real (if broken) face is safe to hand it.
    [InlineData("missing")]
    [InlineData("empty")]
    public void A_face_that_cannot_be_made_ahead_is_left_to_the_usual_load(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mina-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "face.ttf");
            if (kind == "empty") File.WriteAllBytes(file, []);
            FontsAhead.Start(file, [20, 36]);
            Assert.False(FontsAhead.TryTake(file, 20, out var font));
            Assert.Equal(0, font.GlyphCount);
            // Taken once: a second ask goes the usual way too, without waiting on anything.
            Assert.False(FontsAhead.TryTake(file, 20, out _));
            FontsAhead.Discard();
            Assert.False(FontsAhead.TryTake(file, 36, out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}
