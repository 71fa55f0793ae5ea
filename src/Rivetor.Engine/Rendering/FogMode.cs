/*
 * Names three fog curves; a field left unset reads as Linear, 0.
 */
namespace Rivetor.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }
