namespace Rivetor.Engine.RaylibHost; internal static class HostInfo { }
