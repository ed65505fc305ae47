namespace Tavlix;
internal static class ClientAssembly { }
