namespace Rivetor.Core;

/// <summary>One language's texts: interface texts by text id, block names by name index, help pages by page index.</summary>
public sealed class Localisation
{
    public SystemLanguage lang;
    public string[] worlds = [];
    public string[] blocks_names = [];
    public string[] helps = [];
}
