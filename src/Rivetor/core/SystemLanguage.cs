namespace Rivetor.Core;

/// <summary>Languages the game has tables for (the system language is mapped onto these).</summary>
public enum SystemLanguage { English, Russian, Unknown }
