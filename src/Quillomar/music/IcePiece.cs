using Quillomar.Engine.Audio;

namespace Quillomar.Music;

internal static class IcePiece
{
    public static readonly Pieces.Key Key = new(62, Mode.Major, 100);
    public static Score Write() => HomePiece.Write();
}
