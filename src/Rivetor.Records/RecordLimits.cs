namespace Rivetor.Records;

/// <summary>The bounds within which a record's numbers are taken as they are.</summary>
public static class RecordLimits
{
    /// <summary>The most blocks one creation may hold; a file with more is refused with its own message.</summary>
    public const int MaxBlocks = 50_000;
    /// <summary>The most controls one creation may hold.</summary>
    public const int MaxButtons = 10_000;
    /// <summary>The most targets one control may drive.</summary>
    public const int MaxTargets = MaxBlocks;
    /// <summary>The most creations one world may hold, and the most blocks over all of them.</summary>
    public const int MaxWorldCreations = 1_000;
    public const int MaxWorldBlocks = 2 * MaxBlocks;
    /// <summary>Each scale component is kept between these, sign dropped (the game's own blocks are all of scale 1).</summary>
    public const float MinScale = 0.1f, MaxScale = 10f;
    /// <summary>
    /// The most blocks that may reach into any one cubic metre of a creation (each block counted in every metre cell
    /// its unit-sized extent touches). Solid building stays well below it; blocks piled at one spot beyond it are
    /// dropped, so that finding neighbours stays linear in the number of blocks whatever the layout.
    /// </summary>
    public const int MaxBlocksPerCell = 64;
    /// <summary>Positions (a block's within its creation, a creation's in a world) are kept within ± this in each axis.</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>Motor speeds and velocities above this are taken as this.</summary>
    public const float MaxMotorValue = 10_000f;
    /// <summary>Control positions on the panel are kept within ± this.</summary>
    public const float MaxPanelCoordinate = 100_000f;
    /// <summary>A player id: this many characters of <see cref="IdAlphabet"/>.</summary>
    public const int PlayerIdLength = 20;
    public const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
}
