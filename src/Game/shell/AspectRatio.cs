namespace Kivo.Trellan;

/// <summary>The eleven screen shapes the shell lays out for; 0–5 are landscape or square, 6–10 portrait.</summary>
public enum AspectRatio
{
    Two_One = 0,
    Sixteen_Nine = 1,
    Sixteen_Ten = 2,
    Three_Two = 3,
    Four_Three = 4,
    Square = 5,
    Three_Four = 6,
    Two_Three = 7,
    Ten_Sixteen = 8,
    Nine_Sixteen = 9,
    One_Two = 10,
}
