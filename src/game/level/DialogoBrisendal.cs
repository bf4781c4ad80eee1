/// <summary>A spoken line typed into a label one 16-bit unit at a time, with a click per letter;
/// it types its preset text on its first enabled frame, holds the whole line, then clears it.</summary>
public class DialogoBrisendal : Component
{
    public TextLabel? textoDialogo;
    public AudioSource? audioSource;
    public AudioClip? sonidoLetra;
    public float tiempoTotal = 2f;
    public float tiempoMostrarTexto = 2f;
    public float tiempoInicialDeRetraso = 1f;
    public string textoPredefinido = "¡Hola! Bienvenido a este sistema de diálogo. Este es un ejemplo de cómo podrías mostrar texto letra por letra, al estilo Brisendal.";

    private bool escribiendo;
    // The preset line typed so far from an empty label, one string per length, made at creation:
    // typing it then makes no new string per letter.
    private string[]? _prefijos;
    private string? _prefijosDe;

    /// <summary>From the first letter until the label is cleared; false during the initial delay.</summary>
    public bool Escribiendo => escribiendo;

    // The preset line's routine, made at load with its strings: the line starts in play without allocating.
    private Routine? _listo;

    protected override void OnPrepare()
    {
        var t = textoPredefinido ?? "";
        _prefijosDe = t;
        _prefijos = new string[t.Length + 1];
        for (int i = 0; i <= t.Length; i++) _prefijos[i] = t[..i];
        _listo = PrepareRoutine(EscribirTextoConRetraso(t));
    }

    protected override void OnFirstFrame() => IniciarDialogo(textoPredefinido);

    /// <summary>What the label shows with <paramref name="letra"/> added: the made string when the label
    /// holds exactly the preset line's first letters and this is its next one, a new one otherwise.</summary>
    private string Anadir(string actual, string texto, int i)
    {
        var p = _prefijos;
        if (p != null && ReferenceEquals(texto, _prefijosDe) && i + 1 < p.Length && ReferenceEquals(actual, p[i]))
            return p[i + 1];
        return actual + texto[i].ToString();
    }

    /// <summary>Starts typing <paramref name="texto"/>. A call while typing or holding clears the label and
    /// starts over; one during the initial delay runs beside the first, into the same label.</summary>
    public void IniciarDialogo(string? texto)
    {
        texto ??= "";
        if (escribiendo)
        {
            StopAllRoutines();
            if (textoDialogo != null) textoDialogo.Text = "";
        }
        if (_listo != null && ReferenceEquals(texto, _prefijosDe))
        {
            StartRoutine(_listo);
            _listo = null;
        }
        else StartRoutine(EscribirTextoConRetraso(texto));
    }

    private IEnumerator<Wait> EscribirTextoConRetraso(string texto)
    {
        float tiempoEntreLetras = tiempoTotal / texto.Length;
        yield return Wait.Seconds(tiempoInicialDeRetraso);
        escribiendo = true;
        for (int i = 0; i < texto.Length; i++)
        {
            // Appended to whatever the label shows: it is not cleared before typing.
            if (textoDialogo != null) textoDialogo.Text = Anadir(textoDialogo.Text, texto, i);
            if (audioSource != null && sonidoLetra != null) audioSource.PlayOneShot(sonidoLetra);
            yield return Wait.Seconds(tiempoEntreLetras);
        }
        yield return Wait.Seconds(tiempoMostrarTexto);
        if (textoDialogo != null) textoDialogo.Text = "";
        escribiendo = false;
    }

    protected override void OnFrame()
    {
        if (!escribiendo && World.Input.WasPressed(Key.Space))
            Log.Info("Diálogo completado o siguiente diálogo...");
    }
}
