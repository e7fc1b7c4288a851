namespace Zindle.Games.Shootout;

/// <summary>The three parts of the goal mouth, as the striker sees them.</summary>
public enum GoalArea
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>The kinds of swipe across the ball; each shapes the shot's flight.</summary>
public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    Centre = 4,
}

/// <summary>Where the shootout stands: from the instructions to the end of the shot.</summary>
public enum ShootoutPhase
{
    Instructions,
    /// <summary>The attempt is in; the goal opens shortly.</summary>
    Starting,
    /// <summary>The goal areas can be aimed at.</summary>
    Aiming,
    /// <summary>The ball is on its way.</summary>
    Shot,
    Goal,
    Saved,
    TimeUp,
}
