using CsCheck;

namespace Twinhand.Tests.Fixtures;

/// <summary>Texts near a good sample: a few cuts, insertions, copies and swaps, as hand edits and torn writes make them.</summary>
public static class Mutations
{
    public static Gen<string> Of(string sample, Gen<string> insert, int maxCut, int maxOps) =>
        Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Int[0, maxCut], insert).Array[1, maxOps].Select(ops =>
        {
            var s = sample;
            foreach (var (kind, where, len, piece) in ops)
            {
                int at = (int)(where * s.Length);
                int cut = Math.Min(len, s.Length - at);
                s = kind switch
                {
                    0 => s.Remove(at, cut),
                    1 => s.Insert(at, piece),
                    2 => s.Insert(at, s.Substring(at, cut)),
                    _ => s.Remove(at, cut).Insert(at, piece),
                };
            }
            return s;
        });
}
