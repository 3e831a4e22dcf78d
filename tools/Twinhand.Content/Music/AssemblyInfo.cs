[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Twinhand.Tests")]
