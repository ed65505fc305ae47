namespace Tavlix;
internal static class CoreAssembly { }
