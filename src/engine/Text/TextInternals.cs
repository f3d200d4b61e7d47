using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vorn.Engine.Tests")]
[assembly: InternalsVisibleTo("Vorn.Engine.Text.Bench")]
