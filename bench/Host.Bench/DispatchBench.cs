using BenchmarkDotNet.Attributes;
using RavoUnits;

namespace Host.Bench;

/// <summary>
/// The typed dispatcher at several listener counts: registering them all into a fresh dispatcher (all at the
/// default order, or at scattered orders) up to their first delivery, and one message to all of them against a plain delegate list.
/// Budgets: registering 10,000 under 5 ms; a dispatch within twice the plain list, no allocation.
/// </summary>
[MemoryDiagnoser]
public class DispatchBench
{
    [Params(10, 100, 1000, 10000)]
    public int Listeners;

    EventDispatch<int> _dispatch = null!;
    Callback[] _callbacks = null!;
    int[] _orders = null!;
    readonly List<Callback> _plain = new();
    readonly List<Callback> _plainInRegistrationOrder = new();
    int _hits;

    [GlobalSetup]
    public void Setup()
    {
        Engine.MainThread.Claim();
        _callbacks = new Callback[Listeners];
        _orders = new int[Listeners];
        var rnd = new Random(1);
        for (int i = 0; i < Listeners; i++)
        {
            var sink = new Sink(this);
            // Listeners of one key are different methods: with a single method the plain loop's calls would be
            // inlined through profile-guided devirtualization and the comparison would measure the inliner.
            _callbacks[i] = (i % 4) switch { 0 => sink.A, 1 => sink.B, 2 => sink.C, _ => sink.D };
            _orders[i] = rnd.Next(100);
        }
        _dispatch = new EventDispatch<int>();
        for (int i = 0; i < Listeners; i++) _dispatch.AddListener(1, _callbacks[i], order: _orders[i]);
        for (int i = 0; i < Listeners; i++) _dispatch.AddListener(2, _callbacks[i]);
        _plainInRegistrationOrder.AddRange(_callbacks);
        // The same callbacks in the order the dispatcher reaches them.
        var byOrder = Enumerable.Range(0, Listeners).OrderByDescending(i => _orders[i]).ThenBy(i => i);
        foreach (int i in byOrder) _plain.Add(_callbacks[i]);
        for (int i = 0; i < 100; i++) Dispatch();
    }

    sealed class Sink(DispatchBench owner)
    {
        public void A() => owner._hits++;
        public void B() => owner._hits += 2;
        public void C() => owner._hits += 3;
        public void D() => owner._hits--;
    }

    [Benchmark]
    public void RegisterDefaultOrder()
    {
        var d = new EventDispatch<int>();
        for (int i = 0; i < _callbacks.Length; i++) d.AddListener(1, _callbacks[i]);
        d.Dispatch(1);
    }

    [Benchmark]
    public void RegisterScatteredOrders()
    {
        var d = new EventDispatch<int>();
        for (int i = 0; i < _callbacks.Length; i++) d.AddListener(1, _callbacks[i], order: _orders[i]);
        d.Dispatch(1); // the first delivery puts them in order
    }

    [Benchmark]
    public void Dispatch() => _dispatch.Dispatch(1);

    [Benchmark(Baseline = true)]
    public void PlainDelegateList()
    {
        var list = _plain;
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    // The same at the default order: delivery walks the listeners in the order they were made, so memory
    // layout drops out and what remains is the dispatcher's own cost.
    [Benchmark]
    public void DispatchDefaultOrder() => _dispatch.Dispatch(2);

    [Benchmark]
    public void PlainDelegateListInRegistrationOrder()
    {
        var list = _plainInRegistrationOrder;
        for (int i = 0; i < list.Count; i++) list[i]();
    }
}
