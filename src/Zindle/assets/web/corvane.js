// The game hands server HTML to this page with corvane.render(kind, data):
// "content" carries it in data.content, "feedback" and "prizes" in data.feedback.
var corvane = (function () {
  var kinds = { content: 'content', feedback: 'feedback', prizes: 'feedback' };

  function render(kind, data) {
    var member = kinds[kind];
    var page = document.getElementById('page');
    if (!member || !page) return false;
    var html = data && typeof data[member] === 'string' ? data[member] : '';
    page.className = 'page kind-' + kind;
    // Markup parsing turns the character reference "&#37;" back into "%".
    page.innerHTML = html;
    return true;
  }

  return { render: render };
})();
