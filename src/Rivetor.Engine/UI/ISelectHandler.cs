namespace Rivetor.Engine.UI;

/// <summary>An element that can hold the keyboard focus.</summary>
public interface ISelectHandler { void OnSelect(); }
