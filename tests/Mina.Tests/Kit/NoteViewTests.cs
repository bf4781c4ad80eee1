using Mina.Scenes.Assets;

namespace Mina.Tests.Kit;

public class NoteViewTests
{
    // Remembers how it was asked to measure; knows no handwriting face of its own.
    private sealed class AskedMeasurer : ITextMeasurer
    {
        public readonly List<(bool Bold, bool Italic)> Asked = new();
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic)
        {
            Asked.Add((bold, italic));
            return text.Length * fontSize * 0.5f;
        }
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Fact]
    public void TheLetterIsWrittenByHandOnItsSheet()
    {
        SceneObject note = null!;
        using var host = HeadlessHost.Build(w => note = NoteView.Build(w.Canvas("UI"), "Note", "Hola <b>Tomás</b>", "— R.", "Pulsa E para cerrar").Inactive());
        var text = note.Node.Find(NoteView.SheetName + "/" + NoteView.TextName)!.Object.GetComponent<TextGraphic>()!;
        Assert.True(text.Handwritten);
        Assert.All(text.Runs, r => Assert.True(r.Hand));
        Assert.Equal("Hola Tomás", text.VisibleText);
        var sheet = note.Node.Find(NoteView.SheetName)!.Object.GetComponent<Image>()!;
        Assert.NotNull(sheet.Texture!.Pixels);
        Assert.Equal(sheet.Texture.Width * sheet.Texture.Height * 4, sheet.Texture.Pixels!.Length);
        Assert.False(note.ActiveSelf);

        // A host without a handwriting face lays it out in its italic, and the pieces say which they are.
        var m = new AskedMeasurer();
        var layout = TextLayout.Build(text.Runs, 400f, m, text.FontSize);
        Assert.All(m.Asked, a => Assert.True(a.Italic));
        Assert.All(layout.Lines.SelectMany(l => l.Segments), s => Assert.True(s.Hand));
    }
}
