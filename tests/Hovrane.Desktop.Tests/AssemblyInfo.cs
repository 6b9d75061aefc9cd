// The window tests share one X display: one pointer, one keyboard focus, and windows that open
// over each other at the screen's centre. Scripts that send input through the X server would
// click or type into another test's window, so these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
