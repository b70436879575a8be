namespace Ovenly.Scan;

/// <summary>How the screen is held, as far as the upload's "rotate" hint cares.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright phone: the preview was turned a quarter, the hint is -90.</summary>
    Portrait,

    /// <summary>Upside-down phone: the hint is 90.</summary>
    PortraitUpsideDown,

    /// <summary>Landscape, or a desktop window whose feed is shown unturned: the hint is 0.</summary>
    Other,
}
