/// <summary>The ad network's texts in the game's Spanish.</summary>
public static class AdWordingEs
{
    /// <summary>
    /// Built once and shared; AdService hands it to the ad network before Initialize. CloseIn and
    /// RewardIn are functions because the number sits inside the sentence: 5 gives "Puedes cerrar
    /// en 5" and "Recompensa en 5 s". FailedPrefix ends with a space and the suffixes begin with
    /// one, so keep those spaces when editing, or the joined words would run together.
    /// </summary>
    public static AdWording Texts { get; } = new()
    {
        AdTitle = "Anuncio",
        InspectorTitle = "Inspector de anuncios",
        InspectorCaption = "Bloques de anuncios y su estado",
        CanClose = "Puedes cerrar el anuncio",
        CloseIn = s => $"Puedes cerrar en {s}",
        RewardIn = s => $"Recompensa en {s} s",
        RewardEarned = "¡Recompensa conseguida!",
        Created = "creado",
        Loading = "cargando",
        Loaded = "cargado",
        FailedPrefix = "falló: ",
        RewardGiven = "recompensa obtenida",
        HiddenSuffix = " (oculto)",
        OnScreen = "en pantalla",
        Closed = "cerrado",
        Destroyed = "destruido",
        WhileOnScreenSuffix = " (en pantalla)",
        Banner = "Banner",
        Interstitial = "Intersticial",
        Rewarded = "Bonificado",
        NoUnit = "(sin bloque)",
        NoUnitsYet = "Ningún bloque de anuncios solicitado todavía",
        RewardType = "monedas",
        Products =
        [
            "Linterna frontal LED - 800 lúmenes",
            "Botas de agua hasta la rodilla",
            "Cuerda de escalada de 40 m",
            "Casco de minero con luz",
            "Pilas recargables, pack de 8",
            "Mapa de cuevas de la comarca",
        ],
    };
}
