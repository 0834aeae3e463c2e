/*
 * Checks the actions that hold, compute and compare values: variables, arithmetic, distance,
 * counters and conditions. Each test builds a scene with the action under test, usually id 1,
 * whose output ports lead to a recorder with id 9, then calls inputs by name through InvokeMethod
 * or Start. The recorder writes entries such as "x:v=float 5", made of its name, the input
 * reached, and the value's type and content; Noted returns them in order. Setting an operand stays
 * silent, and "Conclusion" makes an action publish, so tests set values first and conclude
 * afterwards. Conditions on a node's placement answer only after a time step.
 */
namespace Player.Tests;

/// <summary>The data actions with their real classes; "Scenario" stands in for the recorder.</summary>
public class VariableActionTests : ActionTest
{
    public VariableActionTests()
    {
        // The null clears the factory set for "Variable", so its real class is created, and
        // "Scenario" yields the recorder. The table is static, so this is done again for each
        // test.
        ActionTypeTable.SetFactory("Variable", null);
        ActionTypeTable.SetFactory("Scenario", () => new RecorderAction());
    }

    /// <summary>
    /// The name "x" becomes the prefix of every journal entry this recorder writes.
    /// </summary>
    static OrderedHashtable R(int id) => ActionData("Scenario", id, ("name", "x"));

    /// <summary>
    /// Takes pairs of output port and recorder input, and swaps them into the order Rel expects:
    /// target id, input, output.
    /// </summary>
    static (string, object?) Out(params (string output, string input)[] pairs) =>
        Rels(pairs.Select(p => Rel(9, p.input, p.output)).ToArray());

    /// <summary>
    /// Appends recorder 9, the target of the relations that Out makes, so tests list only their own
    /// actions.
    /// </summary>
    Scene With(params object?[] actions) => OneScene(actions.Append(R(9)).ToArray());

    [Fact]
    public void A_variable_publishes_on_start_and_conclusion_and_set_fires_nothing()
    {
        var scene = With(ActionData("Variable", 1, ("floatValue", 2), Out(("Start", "s"), ("Value", "v"))));
        var variable = Act<VariableAction>(scene, 1);
        variable.InvokeMethod("Set", 7);
        // Neither a text nor a missing argument can be taken as a number, so both leave the 7 in
        // place, as the first conclusion shows.
        variable.InvokeMethod("Set", "text");
        variable.InvokeMethod("Set");
        Assert.Empty(Noted());
        variable.InvokeMethod("Conclusion");
        variable.InvokeMethod("SetAndConclusion", 1.5f);
        // The integer 7 is stored and published as a float, and the start port fires ahead of the
        // value at each conclusion.
        Assert.Equal(new[] { "x:s", "x:v=float 7", "x:s", "x:v=float 1.5" }, Noted());
        // The reset brings back the authored 2, and a plain start publishes in the same way as a
        // conclusion.
        variable.ResetAction();
        Journal.Entries.Clear();
        variable.Start();
        Assert.Equal(new[] { "x:s", "x:v=float 2" }, Noted());
    }

    [Fact]
    public void A_vector_variable_takes_vectors_numbers_and_components()
    {
        var scene = With(ActionData("VectorVariable", 1, ("target_vector", new Vector3(1, 2, 3)),
            Out(("Vector", "v"), ("X", "x"), ("Y", "y"), ("Z", "z"))));
        var variable = Act<VectorVariableAction>(scene, 1);
        // A single number fills all three components.
        variable.InvokeMethod("Set", 2);
        Assert.Equal(new Vector3(2, 2, 2), variable.targetVector);
        Assert.Empty(Noted());
        variable.InvokeMethod("Y", 5f);
        // A value that is not a number leaves the component alone, so z keeps the 2 from the call
        // above.
        variable.InvokeMethod("Z", "nothing");
        variable.InvokeMethod("Conclusion");
        // The whole vector is published first, then its components in the order x, y, z.
        Assert.Equal(new[] { "x:v=vector <2, 5, 2>", "x:x=float 2", "x:y=float 5", "x:z=float 2" }, Noted());
        variable.ResetAction();
        Assert.Equal(new Vector3(1, 2, 3), variable.targetVector);
    }

    /// <summary>
    /// Columns are the action's type, operand A, operand B and the entries expected. Dividing 3 by
    /// 0 gives 0, not infinity. The comparison has a tolerance: 1 and 1.0005 are equal. Unequal
    /// operands fire two ports, first "not equal" and then the direction seen from A, so A = 2 and
    /// B = 1 fire "gt".
    /// </summary>
    public static TheoryData<string, float, object, string[]> MathCases => new()
    {
        { "MathAdd", 2, 3, new[] { "x:v=float 5" } },
        { "MathSub", 2, 3, new[] { "x:v=float -1" } },
        { "MathMul", 2, 3.5f, new[] { "x:v=float 7" } },
        { "MathDiv", 3, 2, new[] { "x:v=float 1.5" } },
        { "MathDiv", 3, 0, new[] { "x:v=float 0" } },
        { "EqualVariable", 1, 1.0005f, new[] { "x:eq" } },
        { "EqualVariable", 2, 1, new[] { "x:ne", "x:gt" } },
        { "EqualVariable", 1, 2, new[] { "x:ne", "x:lt" } },
    };

    [Theory]
    [MemberData(nameof(MathCases))]
    public void Math_publishes_its_result_on_conclusion(string type, float a, object b, string[] expected)
    {
        var scene = With(ActionData(type, 1, ("floatValueA", a),
            Out(("Value", "v"), ("EQUAL", "eq"), ("NOT_EQUAL", "ne"), ("GREAT", "gt"), ("LESS", "lt"))));
        var math = Act<MathAction>(scene, 1);
        // B is boxed as an int or a float and is sent with its own type, so both kinds of port
        // value are covered. Unboxing must name the exact type: a double in the table would throw
        // here.
        math.InvokeMethod("SetB", b is int i ? PortValue.Of(i) : PortValue.Of((float)b));
        Assert.Empty(Noted());
        math.InvokeMethod("Conclusion");
        Assert.Equal(expected, Noted());
    }

    [Fact]
    public void Operands_return_to_their_authored_values_when_the_scene_is_shown_again()
    {
        var scene = With(ActionData("MathAdd", 1, ("floatValueA", 2), Out(("Value", "v"))));
        var math = Act<MathAction>(scene, 1);
        math.InvokeMethod("SetB", 3);
        math.InvokeMethod("Conclusion");
        // B has no authored value and so returns to 0, while A returns to 2: the sum is 2 + 3 = 5
        // before the reset and 2 + 0 = 2 after it.
        math.ResetAction();
        math.InvokeMethod("Conclusion");
        Assert.Equal(new[] { "x:v=float 5", "x:v=float 2" }, Noted());
    }

    /// <summary>
    /// Both operands are finite, but 3e38 × 10 and 3e38 + 3e38 exceed the largest float, about
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("MathMul", 3e38f, 10f)]     // overflows to infinity
    [InlineData("MathSub", 3e38f, -3e38f)]
    public void A_result_that_is_not_finite_keeps_the_last_good_one(string type, float a, float b)
    {
        var scene = With(ActionData(type, 1, ("floatValueA", 1), Out(("Value", "v"))));
        var math = Act<MathAction>(scene, 1);
        // The first conclusion sets the good result to fall back on: 1 × 1 = 1 for the product, 1
        // - 1 = 0 for the difference.
        math.InvokeMethod("SetB", 1f);
        math.InvokeMethod("Conclusion");
        math.InvokeMethod("SetA", a);
        math.InvokeMethod("SetB", b);
        math.InvokeMethod("Conclusion");
        var values = Noted();
        // The second conclusion still publishes, but repeats the earlier value, and the log says
        // that it was kept.
        Assert.Equal(values[0], values[1]);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("keeping"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Non_finite_inputs_leave_operands_and_variables_unchanged(float bad)
    {
        var scene = With(ActionData("MathAdd", 1, ("floatValueA", 2), Out(("Value", "v"))),
            ActionData("Variable", 2, ("floatValue", 4), Out(("Value", "w"))));
        Act<MathAction>(scene, 1).InvokeMethod("SetA", bad);
        Act<MathAction>(scene, 1).InvokeMethod("Conclusion");
        // The bad value is dropped while the conclusion still takes place, so the variable
        // publishes its authored 4. In the same way the sum stays 2 + 0 = 2.
        Act<VariableAction>(scene, 2).InvokeMethod("SetAndConclusion", bad);
        Assert.Equal(new[] { "x:v=float 2", "x:w=float 4" }, Noted());
    }

    [Fact]
    public void Random_draws_whole_numbers_between_both_ends_as_doubles()
    {
        // The ends are authored in descending order, 3 and then 1, and must still span the range
        // from 1 to 3.
        var scene = With(ActionData("MathRandom", 1, ("floatValueA", 3), ("floatValueB", 1), Out(("Value", "v"))));
        var random = Act<MathAction>(scene, 1);
        // With 300 draws it is practically certain that a number in the range turns up, so the
        // test does not need a fixed seed.
        for (int i = 0; i < 300; i++) random.InvokeMethod("Conclusion");
        var seen = Noted().Distinct().OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "x:v=double 2", "x:v=double 3" }, seen.Where(s => s != "x:v=double 1"));
        // Each entry must be a whole number from 1 to 3, published as a double, unlike the float
        // results of the other operations.
        Assert.All(Noted(), s => Assert.Matches("^x:v=double [123]$", s));
    }

    [Fact]
    public void Equal_variable_resets_operands_to_zero()
    {
        var scene = With(ActionData("EqualVariable", 1, ("floatValueA", 5), ("floatValueB", 5), Out(("EQUAL", "eq"), ("LESS", "lt"))));
        var equal = Act<MathAction>(scene, 1);
        // ResetA sets the operand to 0 and not back to the authored 5. The operands were equal
        // before it; now 0 < 5 fires "lt". This differs from ResetAction, which restores authored
        // values.
        equal.InvokeMethod("ResetA");
        equal.InvokeMethod("Conclusion");
        Assert.Equal(new[] { "x:lt" }, Noted());
        Assert.Equal(0, equal.valueA);
    }

    [Fact]
    public void Distance_of_two_vectors()
    {
        var scene = With(ActionData("MathDistance", 1, Out(("Value", "v"))));
        var distance = Act<MathDistanceAction>(scene, 1);
        distance.InvokeMethod("SetA", new Vector3(1, 2, 3));
        distance.InvokeMethod("SetB", new Vector3(4, 6, 3));
        // A plain number is no vector and is ignored, so B stays (4, 6, 3). The difference is (3,
        // 4, 0), with length 5.
        distance.InvokeMethod("SetB", 7f);
        distance.InvokeMethod("Conclusion");
        Assert.Equal(new[] { "x:v=float 5" }, Noted());
    }

    [Fact]
    public void A_counter_counts_starts_and_decrements_and_completes_each_time()
    {
        var scene = With(ActionData("Counter", 1, Out(("Complete", "c"), ("Reset", "r"))));
        var counter = Act<CounterAction>(scene, 1);
        counter.Start();
        // "On" counts like a start: three counts up and one decrement leave 2, and each of the
        // four calls fires "Complete".
        counter.InvokeMethod("On");
        counter.Start();
        counter.InvokeMethod("Decrement");
        Assert.Equal(2, counter.Value);
        Assert.Equal(4, Noted().Count(e => e == "x:c"));
        counter.InvokeMethod("Reset");
        Assert.Equal(0, counter.Value);
        counter.InvokeMethod("Decrement");
        // The counter has no floor at 0 and goes on into negative numbers.
        Assert.Equal(-1, counter.Value);
    }

    /// <summary>
    /// Columns are the number of starts, the value compared with and the entries expected. The port
    /// for equal or not equal comes before the one for the direction, which is seen from the
    /// counter: 3 against 2 is greater.
    /// </summary>
    public static TheoryData<int, int, string[]> CounterConditions => new()
    {
        { 3, 2, new[] { "x:s", "x:ne", "x:gt" } },
        { 2, 2, new[] { "x:s", "x:eq" } },
        { 1, 2, new[] { "x:s", "x:ne", "x:lt" } },
    };

    static (string, object?) ConditionPorts => Out(("Start", "s"), ("Equal", "eq"), ("Not_Equal", "ne"), ("Less", "lt"), ("Greater", "gt"));

    [Theory]
    [MemberData(nameof(CounterConditions))]
    public void A_condition_compares_a_counter(int count, int against, string[] expected)
    {
        // The condition names its counter by id, 5, and reads its value at the moment it is
        // started, so the counter is run up first.
        var scene = With(ActionData("Counter", 5), ActionData("Condition", 1, ("counter", 5), ("int_value", against), ConditionPorts));
        for (int i = 0; i < count; i++) Act<CounterAction>(scene, 5).Start();
        Act<ConditionAction>(scene, 1).Start();
        Assert.Equal(expected, Noted());
    }

    /// <summary>
    /// The id resolves to an action of another kind. There is no count to compare, so neither
    /// "Equal" nor "Not_Equal" fires.
    /// </summary>
    [Fact]
    public void A_condition_on_something_that_is_not_a_counter_fires_only_start()
    {
        var scene = With(ActionData("MathAdd", 5), ActionData("Condition", 1, ("counter", 5), ConditionPorts));
        Act<ConditionAction>(scene, 1).Start();
        Assert.Equal(new[] { "x:s" }, Noted());
    }

    /// <summary>
    /// The range includes 0 and excludes 360: a full turn becomes 0, 370 becomes 370 - 360 = 10 and
    /// -10 becomes -10 + 360 = 350.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(360f, 0f)]
    [InlineData(-10f, 350f)]
    [InlineData(0f, 0f)]
    public void Angles_are_brought_into_0_to_360(float angle, float expected) => Assert.Equal(expected, ConditionAction.Clamp0360(angle), 3);

    /// <summary>A scene with node 50 placed as authored, the condition and the recorder.</summary>
    Scene NodeScene(object? condition, params (string, object?)[] nodeKeys)
    {
        var scene = Build(Root(SceneData(100, "scene2d", ("nodes", L(NodeData(50, "n", nodeKeys))), ("actions", L(condition, R(9)))))).scenes![0];
        ((Node)scene.project!.references[50]).Reset();
        return scene;
    }

    /// <summary>
    /// Across x and y the node is (0.2, 0.2) away, a distance of about 0.28 and within the radius
    /// of 0.5. The depths 3 and -7 differ by 10, which would fail the test if a flat scene counted
    /// them.
    /// </summary>
    [Fact]
    public void A_position_condition_in_a_flat_scene_ignores_depth_and_answers_a_moment_later()
    {
        var scene = NodeScene(ActionData("Condition", 1, ("object", 50), ("property", "position"),
            ("vector_value", new Vector3(1, 2, 3)), ("radius", 0.5f), ConditionPorts), ("position", new Vector3(1.2f, 2.2f, -7)));
        Act<ConditionAction>(scene, 1).Start();
        Assert.Equal(new[] { "x:s" }, Noted());
        // The result is not there when Start returns; it needs time to pass, so a caller must not
        // expect it in the same call.
        Step(0.05f);
        Assert.Equal(new[] { "x:s", "x:eq" }, Noted());
    }

    [Fact]
    public void A_rotation_condition_reads_radians_and_matches_the_stored_degrees()
    {
        var scene = NodeScene(ActionData("Condition", 1, ("object", 50), ("property", "rotation"),
            ("vector_value", new Vector3(0, 0, -MathF.PI / 2)), ConditionPorts), ("rotation", new Vector3(0, 0, -90)));
        var condition = Act<ConditionAction>(scene, 1);
        // -π/2 radians are -90 degrees, which are brought into the range as 270. The node's stored
        // -90 must be treated alike, or the same direction would seem a full turn apart.
        Assert.Equal(270f, condition.vectorValue.Z, 2);
        condition.Start();
        Step(0.05f);
        Assert.Equal(new[] { "x:s", "x:eq" }, Noted());
    }

    /// <summary>
    /// No radius is authored, and the scales differ by 1 in both x and y, which is more than the
    /// tolerance used in that case.
    /// </summary>
    [Fact]
    public void A_scale_condition_outside_the_radius_is_not_equal()
    {
        var scene = NodeScene(ActionData("Condition", 1, ("object", 50), ("property", "scale"),
            ("vector_value", new Vector3(2, 2, 9)), ConditionPorts), ("scale", new Vector3(1, 1, 1)));
        Act<ConditionAction>(scene, 1).Start();
        Step(0.05f);
        Assert.Equal(new[] { "x:s", "x:ne" }, Noted());
    }

    [Fact]
    public void Conditions_on_missing_components_fire_only_start()
    {
        foreach (var property in new[] { "currentFrame", "color", "alpha" })
        {
            // The scenes of all three passes write to the same journal, so it is emptied before
            // each one.
            Journal.Entries.Clear();
            var scene = NodeScene(ActionData("Condition", 1, ("object", 50), ("property", property), ConditionPorts));
            Act<ConditionAction>(scene, 1).Start();
            Assert.Equal(new[] { "x:s" }, Noted());
        }
    }

    /// <summary>
    /// Unlike the properties above, visibility has an answer without a component: a node with no
    /// mesh counts as a mismatch, and "Not_Equal" fires at once, without a time step.
    /// </summary>
    [Fact]
    public void A_visibility_condition_without_a_mesh_is_not_equal()
    {
        var scene = NodeScene(ActionData("Condition", 1, ("object", 50), ("property", "visible"), ConditionPorts));
        Act<ConditionAction>(scene, 1).Start();
        Assert.Equal(new[] { "x:s", "x:ne" }, Noted());
    }
}
