/*
 * Supplies empty WriteAll and WriteMono16 methods, which write nothing, and a Rate constant of
 * 44100.
 */
namespace Tavo.AssetGen.Audio;
public static class EffectSet { public static void WriteAll(AssetWriter w) { } }
public static class MusicSet { public static void WriteAll(AssetWriter w) { } }
public static class Dsp { public const int Rate = 44100; }
public static class Wav { public static void WriteMono16(string p, float[] s, int r) { } }
