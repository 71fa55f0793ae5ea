namespace Rivetor.Engine.UI;

/// <summary>Called once per frame on the focused element, for keys and typed text.</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }
