namespace Rivetor.Core;

/// <summary>The pages of one help dialog, as indices into the help pages.</summary>
public sealed class HelperDialoges
{
    public int[] dialoges = [];
}
