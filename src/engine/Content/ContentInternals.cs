using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vorn.Engine.Tests")]
