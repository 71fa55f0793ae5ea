namespace Rivetor.Persistence;

/// <summary>
/// Save names become folder and file names inside the save folder, so only names that stay inside it and that
/// every common file system accepts are used; anything else is refused with the reason.
/// </summary>
public static class SaveNames
{
    public const int MaxLength = 64;

    /// <summary>Characters refused besides the separators and control characters, for names that work everywhere.</summary>
    public const string ForbiddenCharacters = ":*?\"<>|";

    /// <summary>The first reason, in the order of the enumeration, why <paramref name="name"/> cannot be used.</summary>
    public static SaveNameProblem Check(string? name)
    {
        if (string.IsNullOrEmpty(name)) return SaveNameProblem.Empty;
        if (name.Contains('/') || name.Contains('\\')) return SaveNameProblem.PathSeparator;
        if (name is "." or "..") return SaveNameProblem.DotName;
        foreach (var c in name)
            if (char.IsControl(c) || IsDirectionControl(c)) return SaveNameProblem.ControlCharacter;
        if (name.AsSpan().IndexOfAny(ForbiddenCharacters) >= 0 || HasUnpairedSurrogate(name)) return SaveNameProblem.ForbiddenCharacter;
        if (name.Length > MaxLength) return SaveNameProblem.TooLong;
        return SaveNameProblem.None;
    }

    public static bool IsValid(string? name) => Check(name) == SaveNameProblem.None;

    /// <summary>The invisible marks, embeddings, overrides and isolates that change the direction text is shown in.</summary>
    public static bool IsDirectionControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    // Half of a surrogate pair has no spelling in a file name.
    private static bool HasUnpairedSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }
}
