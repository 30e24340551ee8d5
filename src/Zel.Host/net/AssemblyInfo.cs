using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Zel.Net.Tests")]
[assembly: InternalsVisibleTo("Zel.Bench.Net")]
