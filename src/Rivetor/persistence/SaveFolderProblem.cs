namespace Rivetor.Persistence;

/// <summary>Why a save folder cannot be loaded (it can still be deleted unless it is <see cref="Unreachable"/>).</summary>
public enum SaveFolderProblem
{
    None,
    /// <summary>The folder holds no record file.</summary>
    NoRecord,
    /// <summary>The folder is a link: it is never entered; deleting removes the link only.</summary>
    Link,
    /// <summary>The folder's record file is named after another save.</summary>
    NameMismatch,
    /// <summary>The folder's name is one the game refuses for saves (a separator, a forbidden character...).</summary>
    UnusableName,
    /// <summary>The folder's name cannot be spelled back to the file system (it is not valid UTF-8).</summary>
    Unreachable,
    /// <summary>The folder or its record cannot be read (permissions).</summary>
    Unreadable,
    /// <summary>The record is not a plain file, or does not start as a record does.</summary>
    Damaged,
    /// <summary>The record is larger than any the game reads.</summary>
    TooLarge,
}
