/*
 * Chooses whether Transform turns and moves along world or own axes.
 */
namespace Rivetor.Engine;

public enum Space { World, Self }
