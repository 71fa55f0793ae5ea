namespace Rivetor.Engine.Storage;

/// <summary>What a path names, without following a link at its end.</summary>
public enum PathKind { Missing, File, Folder, Link, Other }
