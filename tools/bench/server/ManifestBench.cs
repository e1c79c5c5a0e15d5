/*
 * Measures how long a large resource manifest takes to parse and turn into a file table. Setup
 * writes the XML text once, so generating it stays out of the timings.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Server.Manifest;

namespace Novaro.Bench.Server;

/// <summary>The login's content step for a large story: parsing a manifest of 200 chapters of 50 files each and building its file table.</summary>
[MemoryDiagnoser]
public class ManifestBench
{
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<m data=\"drama.bin\"><episodes>");
        for (var e = 0; e < 10; e++)
        {
            // Asset number 999 lies outside the 0 to 49 used for chapter files, so a thumbnail's
            // hash differs from all of theirs.
            xml.Append("<manifest><assets><chapter hash=\"").Append(Hash(e, 999)).Append("\" path=\"ep").Append(e).Append("/thumb.png\" /></assets><chapters>");
            for (var c = 0; c < 20; c++)
            {
                xml.Append("<episode path=\"ep").Append(e).Append("/ch").Append(c).Append(".bin\" canvas=\"ep").Append(e).Append("/ch").Append(c).Append("_scene.bin\"><assets>");
                for (var a = 0; a < 50; a++)
                {
                    // Half the files are shared between chapters, as backgrounds and characters are.
                    var path = a % 2 == 0 ? $"shared/{a}.png" : $"ep{e}/ch{c}/{a}.png";
                    // e * 20 + c numbers the chapters 0 to 199. A shared path therefore comes back
                    // in each chapter with a different hash, and the table has to deal with 200
                    // entries for one path.
                    xml.Append("<chapter hash=\"").Append(Hash(e * 20 + c, a)).Append("\" path=\"").Append(path).Append("\" />");
                }
                xml.Append("</assets><metrics><asset k=\"choice").Append(c).Append("\" v=\"m").Append(c).Append("\" /></metrics></episode>");
            }
            xml.Append("</chapters></manifest>");
        }
        _text = xml.Append("</episodes></m>").ToString();
    }

    /// <summary>
    /// Gives 32 hex digits, unique while asset stays below 1000: chapter 3, asset 7 is 3007, which
    /// ends in "bbf".
    /// </summary>
    private static string Hash(int chapter, int asset) => (chapter * 1000 + asset).ToString("x32");

    [Benchmark]
    public int ParseAndBuildFileTable() => ResourceManifest.Parse(_text)!.BuildFileTable().Count;
}
