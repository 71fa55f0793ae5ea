namespace Rivetor.Engine; internal static class EngineInfo { }
