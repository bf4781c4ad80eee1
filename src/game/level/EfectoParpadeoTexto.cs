/// <summary>Blinks the text label on its own object: shown, then hidden, each for about <see cref="tiempoParpadeo"/>.</summary>
public class EfectoParpadeoTexto : Component
{
    private TextLabel? texto;
    public float tiempoParpadeo = 0.5f;
    private float contadorTiempo;

    protected override void OnFirstFrame()
    {
        texto = GetComponent<TextLabel>();
        if (texto == null) Log.Error("No se ha encontrado un componente Text en este objeto.");
    }

    protected override void OnFrame()
    {
        if (texto == null) return;
        contadorTiempo += Time.DeltaTime;
        if (contadorTiempo >= tiempoParpadeo)
        {
            texto.Enabled = !texto.Enabled;
            // The overshoot is dropped, so a period runs a little long.
            contadorTiempo = 0f;
        }
    }
}
