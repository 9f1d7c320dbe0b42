/*
 * Feeds 100,000 byte strings to the protobuf decoder from a single Lua script and judges the run
 * by the four values that script returns. The constructor opens the module, hands the fixture's
 * schema to Lua as a global and loads it, so the test script finds `pb` and both message types
 * ready. The loop runs inside Lua with pcall around each decode, and C# sees only the two totals,
 * the last odd result type and the heap growth.
 */
namespace Ravo.Lua.Tests.Pb;

/// <summary>pb.decode of random and mutated bytes against a real schema: only Lua errors, the process and its heaps intact.</summary>
public class PbFuzzTests : LuaTest, IClassFixture<PbSchemaFixture>
{
    public PbFuzzTests(PbSchemaFixture schema)
    {
        Lua.OpenModule("pb");
        // Has to be set before the next script runs, since that script reads the global. The
        // assert there turns a failed load into an error at once.
        Lua.SetGlobal("schema", new LuaByteBuffer(schema.Set));
        Run("pb = require 'pb' assert(pb.load(schema))");
    }

    [Fact]
    public void Hundred_thousand_random_and_mutated_inputs_give_tables_or_lua_errors()
    {
        // The fixed seed lets a failing run be repeated. Each third input is noise of 0 to 40
        // bytes; the others, apart from the first, are a valid encoding after one to four edits.
        // The seed follows i % 2 and the type i % 5, so i = 5 reads t2.Old bytes as t2.Old, while
        // i = 7 reads them as t.Scalars.
        var result = Run("""
            math.randomseed(20261225)
            local random, char, concat = math.random, string.char, table.concat
            local seeds = {
              pb.encode('t.Scalars', {
                d = 1.5, i64 = '#-9223372036854775808', s = 'text', by = '\0\1', color = 'BLUE', si64 = -3,
                packed = { 1, 2, 3 }, loose = { 4 }, names = { 'a', 'b' }, items = { k = { name = 'v', child = { count = 1 } } },
                labels = { [3] = 'three' }, item = { name = 'i' }, list = { { name = 'x' }, { count = 9 } }, maybe = 0,
                colors = { 'RED', 'NONE' } }),
              pb.encode('t2.Old', { a = 1, packed = {}, note = 'ext', marks = { 1, 2 } }),
            }
            local function mutate(s)
              local b = { s:byte(1, -1) }
              for _ = 1, random(1, 4) do
                local op, at = random(1, 4), random(1, #b + 1)
                if op == 1 and #b > 0 then b[math.min(at, #b)] = random(0, 255)
                elseif op == 2 then table.insert(b, at, random(0, 255))
                elseif op == 3 and #b > 0 then table.remove(b, math.min(at, #b))
                else for i = #b, at, -1 do b[i] = nil end end
              end
              for i = 1, #b do b[i] = char(b[i]) end
              return concat(b)
            end
            local function noise()
              local b = {}
              for i = 1, random(0, 40) do b[i] = char(random(0, 255)) end
              return concat(b)
            end
            -- deeper than any message may nest: an error, not a stack overflow
            local deep = ''
            for _ = 1, 5000 do deep = '\26' .. string.char(#deep < 128 and #deep or 0) .. deep end
            local decoded, failed, odd = 0, 0, nil
            collectgarbage('collect')
            local before = collectgarbage('count')
            for i = 1, 100000 do
              local data = i % 3 == 0 and noise() or mutate(seeds[i % 2 + 1])
              if i == 1 then data = deep end
              local ok, r = pcall(pb.decode, i % 5 == 0 and 't2.Old' or 't.Scalars', data)
              if ok then
                if type(r) ~= 'table' then odd = 'result ' .. type(r) end
                decoded = decoded + 1
              else
                if type(r) ~= 'string' then odd = 'error ' .. type(r) end
                failed = failed + 1
              end
            end
            -- Compiled traces live in the Lua heap too; drop them so the check measures what decoding kept.
            if jit then jit.flush() end
            collectgarbage('collect')
            return decoded, failed, odd, collectgarbage('count') - before
            """);
        double decoded = (double)result[0]!, failed = (double)result[1]!;
        // Stays nil only if each success gave a table and each failure a string message.
        Assert.Null(result[2]);
        Assert.Equal(100000, decoded + failed);
        // Without these floors, 100,000 failures and no success would still satisfy the sum above.
        Assert.True(decoded > 3000 && failed > 3000, $"both outcomes are exercised: {decoded} decoded, {failed} failed");
        // collectgarbage('count') is in kilobytes, so the limit is 1 MB between two full
        // collections.
        Assert.True((double)result[3]! < 1024, $"the Lua heap grew by {result[3]} KB");
        // The module still works afterwards.
        Assert.Equal("v", Eval("pb.decode('t.Item', pb.encode('t.Item', { name = 'v' })).name"));
    }
}
