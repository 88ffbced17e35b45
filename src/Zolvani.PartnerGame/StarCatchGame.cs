using System.Numerics;
using Raylib_cs;

namespace Zolvani.PartnerGame;

/// <summary>The partner game: catch the falling stars in the basket, let the rocks fall past. Mouse or arrow keys.</summary>
public sealed class StarCatchGame
{
    public const int Width = 420, Height = 620;
    private readonly Random random = new();
    private readonly List<(Vector2 at, float speed, bool rock)> falling = [];
    private float basketX = Width / 2f, spawnIn;
    private int score, lives = 3;

    public int Score => score;

    public void Update(float dt)
    {
        if (lives <= 0)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Space)) Restart();
            return;
        }
        if (Raylib.IsKeyDown(KeyboardKey.Left)) basketX -= 360 * dt;
        if (Raylib.IsKeyDown(KeyboardKey.Right)) basketX += 360 * dt;
        var mouse = Raylib.GetMouseDelta();
        if (mouse.X != 0) basketX = Raylib.GetMouseX();
        basketX = Math.Clamp(basketX, 40, Width - 40);

        spawnIn -= dt;
        if (spawnIn <= 0)
        {
            spawnIn = 0.45f + (float)random.NextDouble() * 0.5f;
            falling.Add((new Vector2(20 + (float)random.NextDouble() * (Width - 40), -20), 140 + (float)random.NextDouble() * 120 + score * 2, random.NextDouble() < 0.25));
        }
        for (int i = falling.Count - 1; i >= 0; i--)
        {
            var (at, speed, rock) = falling[i];
            at.Y += speed * dt;
            bool caught = at.Y > Height - 70 && at.Y < Height - 40 && Math.Abs(at.X - basketX) < 44;
            if (caught)
            {
                if (rock) lives--;
                else score++;
                falling.RemoveAt(i);
            }
            else if (at.Y > Height + 20) falling.RemoveAt(i);
            else falling[i] = (at, speed, rock);
        }
    }

    private void Restart()
    {
        falling.Clear();
        score = 0;
        lives = 3;
    }

    /// <summary>A five-pointed star as a fan of ten triangles around its centre, one point up.</summary>
    private static void DrawStar(Vector2 centre, float radius, Color colour)
    {
        Vector2 Point(int i)
        {
            float r = i % 2 == 0 ? radius : radius * 0.45f;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // raylib wants the corners counter-clockwise on screen.
        for (int i = 0; i < 10; i++) Raylib.DrawTriangle(centre, Point(i + 1), Point(i), colour);
    }

    public void Draw(string title, string status)
    {
        Raylib.ClearBackground(new Color(29, 43, 83, 255));
        for (int i = 0; i < 40; i++) Raylib.DrawPixel((i * 97) % Width, (i * 53) % Height, new Color(255, 255, 255, 120));
        foreach (var (at, _, rock) in falling)
        {
            if (rock) Raylib.DrawCircleV(at, 13, new Color(120, 110, 100, 255));
            else DrawStar(at, 15, new Color(255, 204, 51, 255));
        }
        Raylib.DrawRectangleRounded(new Rectangle(basketX - 40, Height - 60, 80, 22), 0.5f, 6, new Color(255, 112, 67, 255));
        Raylib.DrawText(title, 14, 12, 24, Color.White);
        Raylib.DrawText($"Stars {score}   Lives {Math.Max(lives, 0)}", 14, 42, 20, new Color(255, 204, 51, 255));
        Raylib.DrawText(status, 14, Height - 28, 16, new Color(200, 200, 220, 255));
        if (lives <= 0) Raylib.DrawText("Game over - click to play again", 40, Height / 2, 22, Color.White);
    }
}
