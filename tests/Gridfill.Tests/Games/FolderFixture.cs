// Three folders' worth of types for the dependency scan: Low and Middle use each other, High uses Low.
namespace Gridfill.Tests.Games.Fixture.Low
{
    public sealed class Cell
    {
        // Only the body names Middle: no field, parameter or return type does.
        public override string ToString() => Middle.Helper.Describe(1);
    }
}

namespace Gridfill.Tests.Games.Fixture.Middle
{
    public static class Helper
    {
        // Low appears only as a generic argument.
        public static readonly IReadOnlyList<Low.Cell> None = [];

        public static string Describe(int count) => $"{count} of {None.Count}";
    }
}

namespace Gridfill.Tests.Games.Fixture.High
{
    public static class Top
    {
        // Low appears only in the signature.
        public static object? Unwrap(Low.Cell? cell) => cell is null ? null : (object)cell.GetHashCode();
    }
}

// A loop of three folders, none of which uses another both ways.
namespace Gridfill.Tests.Games.Loop.First
{
    public sealed record Start(Second.Middle Next);
}

namespace Gridfill.Tests.Games.Loop.Second
{
    public sealed record Middle(Third.End Next);
}

namespace Gridfill.Tests.Games.Loop.Third
{
    public sealed class End
    {
        // Only a typeof names First.
        public override string ToString() => typeof(First.Start).Name;
    }
}
