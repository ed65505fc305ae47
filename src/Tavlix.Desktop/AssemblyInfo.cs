using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tavlix.Desktop.Tests")]
