namespace Rivetor.Persistence;

/// <summary>Why a save name cannot be used as the name of a save's folder and files.</summary>
public enum SaveNameProblem
{
    None,
    /// <summary>Nothing to use (the save dialog draws a name instead).</summary>
    Empty,
    /// <summary>Holds '/' or '\', which would reach into other folders.</summary>
    PathSeparator,
    /// <summary>"." or "..", which name the save folder itself or the folder above it.</summary>
    DotName,
    /// <summary>Holds a control character (line breaks, tabs, the zero character...), or a direction mark or override that would make it show as another name.</summary>
    ControlCharacter,
    /// <summary>Holds a character that some file systems refuse (: * ? " &lt; &gt; |) or half of a surrogate pair.</summary>
    ForbiddenCharacter,
    /// <summary>Longer than <see cref="SaveNames.MaxLength"/> characters.</summary>
    TooLong,
}
