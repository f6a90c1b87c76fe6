/*
 * Scripts compare these strings with an object's tag exactly, so a value must match the tag in the
 * scene letter for letter, case included.
 */
namespace Cragmoor.Courses;

/// <summary>The tags the course objects carry and the vehicle's scripts test.</summary>
public static class CourseTags
{
    public const string CheckPoint = "CheckPoint";
    public const string Finish = "Finish";
    public const string Fail = "Fail";
    public const string GameOver = "GameOver";
    public const string Ball = "ball";
    /// <summary>
    /// The value has one "o" fewer than the constant's name, and the value decides the match.
    /// </summary>
    public const string Balloon = "ballon";
    public const string Football = "football";
    public const string Card = "card";
    public const string Cards = "cards";
    public const string Bottle = "bottle";
    public const string Vlc = "vlc";
    public const string Box = "box";
    public const string Target = "target";
    public const string Pipe = "pipe";
}
