/*
 * Checks the 2D physics queries and trigger events against small scenes whose answers can be
 * worked out by hand. Positions, sizes and radii are set in rect units, 100 to one physics unit,
 * and the queries answer in physics units. The query tests ask Physics without stepping the world,
 * so a changed collider must show in the very next query. The event tests step the world and then
 * read what a Snake recorded.
 */
using System.Numerics;
using Quillmoor.Engine.Physics2D;
using Quillmoor.Engine.Scene;

namespace Quillmoor.Engine.Tests.Physics2D;

public sealed class PhysicsTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A null tag leaves the node's own tag alone. Callers set Radius or Size themselves.
    /// </summary>
    static T Put<T>(string name, Node parent, Vector2 pos, string tag = null) where T : Collider2D, new()
    {
        var n = new Node(name, parent);
        n.Rect.AnchoredPosition = pos;
        if (tag != null) n.Tag = tag;
        return n.AddComponent<T>();
    }

    // ---- peg board: six pegs 108 × 102 apart on a board scaled to a tenth ----

    sealed class PegBoard
    {
        public readonly Dictionary<string, CircleCollider2D> Pegs = new();

        public PegBoard()
        {
            var board = new Node("Board");
            // At a tenth, the pegs stand 0.108 and 0.102 physics units apart with a radius of
            // 0.03. The box and ray lengths in Jumps depend on these numbers.
            board.Rect.LocalScale = new Vector3(0.1f, 0.1f, 1);
            void Peg(string name, float x, float y) => Pegs[name] = Put<CircleCollider2D>(name, board, new Vector2(x, y));
            Peg("P0", 0, 0); Peg("P1", 108, 0); Peg("P2", 216, 0);
            Peg("P3", 0, 102); Peg("P4", 108, 102);
            foreach (var p in Pegs.Values) p.Radius = 30;
        }

        /// <summary>The directions a peg may jump in: over an orthogonal neighbour onto a free place.</summary>
        public List<string> Jumps(string name)
        {
            var peg = Pegs[name];
            var at = Physics.PositionOf(peg.Node);
            // Left on, the peg would be found as its own neighbour. The box reaches 0.125 each
            // way: a neighbour 0.108 off is inside, while a peg two places along the row begins at
            // 0.216 - 0.03 = 0.186 and stays out.
            peg.Enabled = false;
            var found = Physics.OverlapBoxAll(at, new Vector2(0.25f, 0.25f));
            var result = new List<string>();
            foreach (var n in found)
            {
                var np = Physics.PositionOf(n.Node);
                var dx = np.X - at.X;
                var dy = np.Y - at.Y;
                if (Math.Abs(dx) > 1e-4f && Math.Abs(dy) > 1e-4f) continue;
                var dir = Math.Abs(dx) > 1e-4f ? new Vector2(Math.Sign(dx), 0) : new Vector2(0, Math.Sign(dy));
                // A ray that starts inside a collider hits it at distance 0, so the jumped peg is
                // off while the ray looks past it. Along a row, 0.18 reaches a peg on the landing
                // place (edge at 0.078) but not the one beyond (0.186).
                n.Enabled = false;
                if (!Physics.Raycast(np, dir, 0.18f)) result.Add($"{n.Node.Name}:{dir.X},{dir.Y}");
                n.Enabled = true;
            }
            peg.Enabled = true;
            result.Sort(StringComparer.Ordinal);
            return result;
        }
    }

    [Theory]
    [InlineData("P0", new[] { "P3:0,1" })]
    [InlineData("P4", new[] { "P1:0,-1", "P3:-1,0" })]
    [InlineData("P2", new string[0])] // its only jump lands on P0
    public void Peg_overlap_and_short_ray_find_the_free_landing_places(string peg, string[] expected)
    {
        var board = new PegBoard();
        Assert.Equal(expected, board.Jumps(peg));
    }

    [Fact]
    public void Overlap_box_sees_diagonal_and_trigger_neighbours_but_not_disabled_or_inactive_ones()
    {
        var board = new PegBoard();
        board.Pegs["P1"].IsTrigger = true;
        board.Pegs["P4"].Node.SetActive(false);
        // P0 stays enabled, so it finds itself. P2 is missing because its edge, at 0.186, lies
        // past the box's reach of 0.125.
        var found = Physics.OverlapBoxAll(Physics.PositionOf(board.Pegs["P0"].Node), new Vector2(0.25f, 0.25f)).Select(c => c.Node.Name).Order();
        Assert.Equal(["P0", "P1", "P3"], found);
    }

    // ---- rays ----

    [Fact]
    public void A_ray_from_inside_hits_at_zero_and_rays_can_pass_triggers()
    {
        var root = new Node("Root");
        var wall = Put<BoxCollider2D>("Wall", root, new Vector2(500, 0), "Wall");
        wall.Size = new Vector2(100, 400);
        var food = Put<CircleCollider2D>("Food", root, new Vector2(200, 0));
        food.IsTrigger = true;
        food.Radius = 20;

        // The wall's near face is at 500 - 50 = 450, so 4.5 - 2.5 = 2 units away.
        var hit = Physics.Raycast(new Vector2(2.5f, 0), Vector2.UnitX);
        Assert.Equal("Wall", hit.Tag);
        Assert.Equal(-1, hit.Normal.X, 4);
        Assert.Equal(2f, hit.Distance, 4);

        var any = Physics.Raycast(Vector2.Zero, Vector2.UnitX, hitTriggers: true);
        Assert.Same(food, any.Collider);
        Assert.Equal(1.8f, any.Distance, 4);
        // The food's edge is at 2 - 0.2 = 1.8, out of reach for a ray of 1.7.
        Assert.False(Physics.Raycast(Vector2.Zero, Vector2.UnitX, 1.7f));
        Assert.Same(wall, Physics.Raycast(Vector2.Zero, Vector2.UnitX, hitTriggers: false).Collider);

        var inside = Physics.Raycast(new Vector2(2, 0), -Vector2.UnitX);
        Assert.Same(food, inside.Collider);
        Assert.Equal(0, inside.Distance);
    }

    [Fact]
    public void Colliders_follow_their_nodes_offset_scale_and_z_rotation()
    {
        var n = new Node("Bar");
        var box = n.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(200, 20);
        box.Offset = new Vector2(100, 0);
        // The offset makes the bar cover x from 0 to 2. Turned 90 degrees about its node, it
        // covers y from 0 to 2 instead, so the same ray misses.
        Assert.True(Physics.Raycast(new Vector2(1.5f, 1), -Vector2.UnitY, 2));
        n.Rect.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.False(Physics.Raycast(new Vector2(1.5f, 1), -Vector2.UnitY, 2));
        Assert.True(Physics.Raycast(new Vector2(-1, 1.5f), Vector2.UnitX, 2));
        n.Rect.LocalScale = new Vector3(2, 1, 1);
        n.Rect.AnchoredPosition = new Vector2(0, 100);
        // Now 4 units long, up from y = 1.
        Assert.True(Physics.Raycast(new Vector2(-1, 4.5f), Vector2.UnitX, 2));
        // At scale 2 the box is now 2 units long, and its scaled offset keeps the centre 2 units
        // above the node: it covers y from 2 to 4.
        box.Size = new Vector2(100, 20);
        Assert.False(Physics.Raycast(new Vector2(-1, 4.5f), Vector2.UnitX, 2));
    }

    // ---- a snake moving through foods at fixed steps ----

    sealed class Snake : Component, ITriggerEnter2D, ITriggerExit2D
    {
        public Vector2 Direction;
        public float Speed = 2f;
        public readonly List<(string name, int step)> Eaten = new();
        public readonly List<string> Left = new();
        public int Steps;

        protected internal override void FixedUpdate()
        {
            // Counted before the move, so an event carries the number of moves made so far. With
            // fixed steps of 0.02 s, each move is 2 * 0.02 * 100 = 4 rect units.
            Steps++;
            var p = Rect.AnchoredPosition + Direction * Speed * World.Time.FixedDeltaTime * 100;
            Rect.AnchoredPosition = p;
        }

        public void OnTriggerEnter2D(Collider2D other) => Eaten.Add((other.Node.Name, Steps));
        public void OnTriggerExit2D(Collider2D other) => Left.Add(other.Node.Name);
    }

    [Fact]
    public void A_moving_body_enters_each_trigger_once_at_fixed_steps()
    {
        var root = new Node("Root");
        var snakeNode = new Node("Snake", root);
        snakeNode.AddComponent<Body2D>();
        var own = snakeNode.AddComponent<CircleCollider2D>();
        own.Radius = 10;
        // As a trigger, this circle is passed over by the ray below, which starts inside it, and
        // it raises an event even with the solid waypoint.
        own.IsTrigger = true;
        var snake = snakeNode.AddComponent<Snake>();
        foreach (var x in new[] { 100, 200, 300 })
        {
            var food = Put<CircleCollider2D>("Food" + x, root, new Vector2(x, 0));
            food.Radius = 10;
            food.IsTrigger = true;
        }
        var waypoint = Put<BoxCollider2D>("Waypoint", root, new Vector2(400, 0));
        waypoint.Size = new Vector2(20, 20);

        // The way ahead: foods are passed through, the waypoint is the target.
        var target = Physics.Raycast(Physics.PositionOf(snakeNode), Vector2.UnitX, hitTriggers: false);
        Assert.Same(waypoint, target.Collider);

        snake.Direction = Vector2.UnitX;
        tw.World.StepSeconds(2.5, 0.1); // 5 fixed steps a frame, 2 units a second
        Assert.Equal(["Food100", "Food200", "Food300", "Waypoint"], snake.Eaten.Select(e => e.name));
        // 0.8 units to the first touch at 0.04 units a step: the check of step 21 sees it.
        Assert.InRange(snake.Eaten[0].step, 20, 22);
        // The snake travels about 500 rect units and so leaves the waypoint too, at about 420;
        // only the foods' exits are compared.
        Assert.Equal(["Food100", "Food200", "Food300"], snake.Left.Take(3));
        Assert.True(snake.Steps >= 120);
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contact_and_on_again_starts_a_new_one()
    {
        var body = new Node("Body");
        body.AddComponent<Body2D>();
        body.AddComponent<CircleCollider2D>();
        var snake = body.AddComponent<Snake>();
        var trigger = new Node("Zone").AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        // Direction stays zero, so both nodes rest at the origin and only Enabled starts or ends
        // the contact.
        tw.World.StepFrames(3, 0.02);
        trigger.Enabled = false;
        tw.World.StepFrames(3, 0.02);
        trigger.Enabled = true;
        tw.World.StepFrames(3, 0.02);
        Assert.Equal(["Zone", "Zone"], snake.Eaten.Select(e => e.name));
        Assert.Equal(["Zone"], snake.Left);
    }

    [Fact]
    public void Two_solid_colliders_raise_no_trigger_events()
    {
        var body = new Node("Body");
        body.AddComponent<Body2D>();
        body.AddComponent<CircleCollider2D>();
        var snake = body.AddComponent<Snake>();
        // It overlaps the body at the origin, so only the lack of a trigger keeps Eaten empty.
        new Node("Wall").AddComponent<BoxCollider2D>();
        tw.World.StepFrames(3, 0.02);
        Assert.Empty(snake.Eaten);
    }
}
