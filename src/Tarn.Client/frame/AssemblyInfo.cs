using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tarn.Client.Tests")]
[assembly: InternalsVisibleTo("Tarn.Bench")]
[assembly: InternalsVisibleTo("Tarn.Testing")]
[assembly: InternalsVisibleTo("Tarn.Integration.Tests")]
