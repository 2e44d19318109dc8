using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tarn.Client.Tests")]
[assembly: InternalsVisibleTo("Tarn.Bench")]
