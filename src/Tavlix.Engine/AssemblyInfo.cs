namespace Tavlix.Engine;
internal static class EngineAssembly { }
